using Springbeat.Game.Content;

namespace Springbeat.Fuzz.Targets;

/// <summary>
/// Damaged song recipes, through both readings the game makes of one: the catalogue's quick
/// outline (the song's length) and the full check. Each takes it or refuses it with an
/// <see cref="InvalidDataException"/>; a taken recipe is never longer than the longest song.
/// </summary>
public sealed class RecipeTarget : IFuzzTarget
{
    private readonly List<string> _texts = new();
    private readonly ThreadLocal<string> _folder = new(() =>
    {
        string f = Path.Combine(Path.GetTempPath(), "springbeat-fuzz-recipe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(f, "Songs"));
        return f;
    });

    public string Name => "recipe";

    public void Prepare(RepoFiles files)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(files.Assets, "Songs"), "*.song.json").Order(StringComparer.Ordinal)) _texts.Add(File.ReadAllText(f));
    }

    public Outcome Run(ulong seed)
    {
        var random = new Random((int)seed ^ (int)(seed >> 32));
        string text = Mutator.Json(_texts[random.Next(_texts.Count)], random);
        string folder = _folder.Value!;
        File.WriteAllText(Path.Combine(folder, "Songs", "fuzz.song.json"), text);
        bool outlined;
        try
        {
            var clip = SongLibrary.LoadClip(folder, "Songs/fuzz.song.json", Path.Combine(folder, "cache"));
            if (clip.Length > 20 * 60 + 1) throw new InvalidOperationException($"a song of {clip.Length} s was taken");
            outlined = true;
        }
        catch (InvalidDataException)
        {
            outlined = false;
        }
        try
        {
            var recipe = SongRecipe.Parse(text, "fuzz.song.json");
            if (!outlined) throw new InvalidOperationException("the full check took a recipe the outline refused");
            if (SongRenderer.LengthSeconds(recipe) > 20 * 60 + 1) throw new InvalidOperationException("a song past the longest was taken");
            return Outcome.Taken;
        }
        catch (InvalidDataException)
        {
            return Outcome.Refused;
        }
    }
}
