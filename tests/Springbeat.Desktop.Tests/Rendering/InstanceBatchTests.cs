/*
 * Checks the per-instance data built for raylib: packing a world matrix with a colour must lose
 * neither, and sorting a batch by depth must move each transform together with its depth.
 */
using System.Numerics;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.Rendering;

public class InstanceBatchTests
{
    [Fact]
    public void A_packed_transform_is_column_major_with_the_colour_in_its_last_row()
    {
        var world = Matrix4x4.CreateScale(2f, 3f, 4f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(5f, 6f, 7f);
        var colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var packed = InstanceBatch.Pack(world, colour);
        // raylib reads the translation from m12, m13, m14: M14, M24, M34 in System.Numerics names.
        Assert.Equal((5f, 6f, 7f), (packed.M14, packed.M24, packed.M34));
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (packed.M41, packed.M42, packed.M43, packed.M44));
        var back = InstanceBatch.Unpack(packed, out var c);
        Assert.Equal(colour, c);
        // The comparison is exact, so Unpack has to put 0, 0, 0, 1 back where the colour was.
        Assert.Equal(world, Matrix4x4.Transpose(back));
    }

    [Fact]
    public void Sorting_puts_the_nearest_copy_first_and_keeps_each_transform_with_its_depth()
    {
        var b = new InstanceBatch(default, null, Color.black);
        for (int i = 0; i < 100; i++)
        {
            // 37 and 100 share no factor, so the depths run 0, 37, 74, 11 and so on, hitting 0 to
            // 99 once each; sorted, depth i must stand at index i.
            float depth = (i * 37) % 100;
            b.Add(Matrix4x4.CreateTranslation(depth, 0f, 0f), Color.white, depth);
        }
        b.SortFrontToBack();
        Assert.Equal(100, b.Count);
        for (int i = 0; i < b.Count; i++)
        {
            Assert.Equal(i, b.Depths[i]);
            Assert.Equal(b.Depths[i], b.Instances[i].M14);
        }
    }
}
