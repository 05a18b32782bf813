/*
 * Checks procedural textures, from the key that identifies a recipe to the pixels it yields, and
 * the reading of hex colours. A factory such as Stripes or Noise describes a texture by its
 * parameters; Sample evaluates it at a u, v position, while GeneratePixels and Generate produce
 * bytes, four to a pixel. Key and id have to follow from the parameters alone, because separate
 * calls with the same recipe must agree on both.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Rendering;

public class TextureTests
{
    private static readonly Color Ink = Color.FromHex("#1E2A4A");
    private static readonly Color Paper = Color.FromHex("#F4E9D8");

    /// <summary>
    /// The two recipes of a pair differ in a single respect: a number, the colour order, an
    /// optional argument or the pattern itself. A key that leaves one of these out therefore fails
    /// its row. The rows hold factories, not textures, so that the test can build the same recipe
    /// twice.
    /// </summary>
    public static TheoryData<Func<Texture>, Func<Texture>> DifferentRecipes => new()
    {
        { () => Texture.Stripes(6, Ink, Paper), () => Texture.Stripes(7, Ink, Paper) },
        { () => Texture.Stripes(6, Ink, Paper), () => Texture.Stripes(6, Paper, Ink) },
        { () => Texture.Stripes(6, Ink, Paper), () => Texture.Stripes(6, Ink, Paper, angleDegrees: 45f) },
        { () => Texture.Stripes(6, Ink, Paper), () => Texture.Stripes(6, Ink, Paper, softness: 0.2f) },
        { () => Texture.Stripes(6, Ink, Paper), () => Texture.Stripes(6, Ink, Paper, size: 64) },
        { () => Texture.Rings(4, Ink, Paper), () => Texture.Stripes(4, Ink, Paper) },
        { () => Texture.Noise(1, 8, Ink, Paper), () => Texture.Noise(2, 8, Ink, Paper) },
        { () => Texture.Glow(Color.white, 2f), () => Texture.Glow(Color.white, 3f) },
        { () => Texture.LinearGradient(Ink, Paper, vertical: true), () => Texture.LinearGradient(Ink, Paper, vertical: false) },
    };

    [Theory]
    [MemberData(nameof(DifferentRecipes))]
    public void Each_recipe_has_its_own_key_and_equal_recipes_share_key_and_id(Func<Texture> make, Func<Texture> other)
    {
        var a = make();
        var again = make();
        var b = other();
        Assert.Equal(a.Key, again.Key);
        Assert.Equal(a.Id, again.Id);
        Assert.NotEqual(a.Key, b.Key);
        Assert.NotEqual(a.Id, b.Id);
        Assert.True(Texture.TryFind(a.Key, out var found));
        Assert.Equal(a.Key, found.Key);
        Assert.False(Texture.TryFind("no-such-recipe", out _));
    }

    [Fact]
    public void Pixels_follow_the_recipe()
    {
        // Checker: the top-left cell has the first colour, its neighbours the second.
        var checker = Texture.Checker(4, Color.black, Color.white, size: 8);
        var px = checker.GeneratePixels();
        Assert.Equal(8 * 8 * 4, px.Length);
        Assert.Equal(0, px[0]);
        // The offset is (row * 8 + column) * 4. Four cells across 8 pixels are 2 pixels wide, so
        // column 2 opens the second cell; row 2, column 2 lies diagonally from the start and is
        // black again.
        Assert.Equal(255, px[(0 * 8 + 2) * 4]);
        Assert.Equal(255, px[(2 * 8 + 0) * 4]);
        Assert.Equal(0, px[(2 * 8 + 2) * 4]);

        // Stripes at angle 0 alternate across u and are constant down v.
        var stripes = Texture.Stripes(2, Color.black, Color.white, softness: 0.01f);
        // The samples fit stripes a quarter wide: 0.1 falls in the first, 0.35 in the second and
        // 0.6 in the third, which repeats the first colour. The low softness keeps the blended
        // edges away from these positions.
        Assert.Equal(0f, stripes.Sample(0.1f, 0.3f).r, 2);
        Assert.Equal(1f, stripes.Sample(0.35f, 0.3f).r, 2);
        Assert.Equal(0f, stripes.Sample(0.6f, 0.9f).r, 2);
        Assert.Equal(stripes.Sample(0.35f, 0.1f), stripes.Sample(0.35f, 0.8f));

        // A glow is opaque in the middle and clear at the edge.
        var glow = Texture.Glow(Color.white, 2f);
        Assert.True(glow.Sample(0.5f, 0.5f).a > 0.99f);
        Assert.Equal(0f, glow.Sample(1f, 0.5f).a, 3);
        Assert.True(glow.Sample(0.5f, 0.5f).a > glow.Sample(0.7f, 0.5f).a);

        // Gradients run from the first colour to the second.
        var lin = Texture.LinearGradient(Color.black, Color.white, vertical: true);
        Assert.Equal(0f, lin.Sample(0.5f, 0f).r, 3);
        Assert.Equal(1f, lin.Sample(0.5f, 1f).r, 3);
        var radial = Texture.RadialGradient(Color.white, Color.black);
        Assert.Equal(1f, radial.Sample(0.5f, 0.5f).r, 3);
        // The middle of the top edge is half a texture away from the centre, and the gradient must
        // have reached its second colour there.
        Assert.Equal(0f, radial.Sample(0.5f, 0f).r, 3);

        // Noise stays between its colours and tiles: the left edge meets the right edge.
        var noise = Texture.Noise(7, 6, Color.black, Color.white);
        for (float v = 0f; v <= 1f; v += 0.1f)
        {
            Assert.Equal(noise.Sample(0f, v).r, noise.Sample(1f, v).r, 4);
            Assert.InRange(noise.Sample(0.37f, v).r, 0f, 1f);
        }
    }

    [Fact]
    public void Generate_refuses_a_buffer_that_is_too_small_and_sizes_are_bounded()
    {
        var t = Texture.Checker(2, Color.black, Color.white, size: 16);
        // A 16 by 16 texture needs 1024 bytes, so 1023 is the largest length that must be refused.
        Assert.Throws<ArgumentException>(() => t.Generate(new byte[16 * 16 * 4 - 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Checker(2, Color.black, Color.white, size: 0));
    }

    /// <summary>
    /// Six digits give an opaque colour, and eight carry alpha last: 40 at the end is 64. The hash
    /// is optional, letter case does not matter and surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData("  #000000ff ", 0, 0, 0, 255)]
    public void Hex_colours_read_both_forms(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal((byte)r, Color.ToByte(c.r));
        Assert.Equal((byte)g, Color.ToByte(c.g));
        Assert.Equal((byte)b, Color.ToByte(c.b));
        Assert.Equal((byte)a, Color.ToByte(c.a));
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    /// <summary>
    /// The rows cover no digits, a wrong count and characters that are not hex. TryFromHex reports
    /// them by returning false, while FromHex throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_colours_are_refused(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
