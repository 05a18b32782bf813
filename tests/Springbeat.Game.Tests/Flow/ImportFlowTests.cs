/*
 * Tests importing a player's own sound file, from the file on disk to the row, the stored song and
 * the run it gives. Every test starts the song list on its own harness and brings in a file by a
 * window drop, by the browser or by calling the importer directly, then checks widgets and the
 * store. Two clocks are at work: the harness steps game frames, while an import started from the
 * screen works in real time, and FinishImport bridges the two. The harness's catalogue fills rows
 * 0 to 2, so the one imported song is row 3 and the count goes from 3 to 4.
 */
using System.Diagnostics;
using Springbeat.Game.Import;
using Springbeat.Game.Import.Screens;
using Springbeat.Game.Scenes;
using Springbeat.Game.Tests.Import;

namespace Springbeat.Game.Tests.Flow;

/// <summary>The player's own music through the song list, headless: a file dropped on the window
/// becomes a row that previews and plays; its actions remove it; the browser imports what is
/// chosen; a bad file's line stays on screen until OK.</summary>
public sealed class ImportFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees songs another has
    /// imported.
    /// </summary>
    private readonly FlowHarness _game = new();
    private readonly string _music;

    public ImportFlowTests()
    {
        _music = Path.Combine(_game.Root, "music");
        Directory.CreateDirectory(_music);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes a WAV into the music folder and returns its path. The file name matters: without its
    /// extension it becomes the song's title.
    /// </summary>
    private string Song(string name)
    {
        string path = Path.Combine(_music, name);
        // 44100 frames x 2 channels x 30 seconds x 2 bytes a sample = 5,292,000 bytes. These must
        // agree with the format chunk below, or the length would no longer read 0:30.
        var pcm = new byte[44100 * 2 * 30 * 2];
        Springbeat.Game.Import.Decoding.Pcm16WavWriter.ToPcm16(ImportScope.Song(), pcm);
        File.WriteAllBytes(path, new Import.Decoding.TestWav().Chunk("fmt ", Import.Decoding.TestWav.Format(1, 2, 44100, 16)).Chunk("data", pcm).ToArray());
        return path;
    }

    /// <summary>
    /// Looked up anew at each use, so it can only be read once a scene has been started.
    /// </summary>
    private ImportService Service => _game.Find<ImportService>()!;

    private ImportProgressPanel Panel => _game.Find<ImportProgressPanel>()!;

    /// <summary>Frames until the import ends on the worker (real time runs meanwhile).</summary>
    private void FinishImport()
    {
        // The limit is wall-clock time, since the worker does not advance with game frames. Sixty
        // seconds only bounds a hang; a normal import leaves the loop as soon as the service is
        // idle.
        var watch = Stopwatch.StartNew();
        while (Service.IsBusy && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            _game.Host.RunFrames(1);
            // Gives the worker real time between frames instead of spinning through thousands of
            // them.
            Thread.Sleep(2);
        }
        // The loop also ends on timeout, so this tells a finished import from one that hung.
        Assert.False(Service.IsBusy, "the import did not end");
        // Frames for the screen to take up the result before the caller looks at rows and panels.
        _game.Host.RunFrames(2);
    }

    [Fact]
    public void A_dropped_file_becomes_a_row_that_previews_and_plays()
    {
        _game.Start(GameScenes.SongList);
        string path = Song("Dropped Song.wav");

        // The drop is set for the next frame, so the two frames run below include it.
        _game.Input.DropAt(_game.World.Time.frameCount + 1, path);
        _game.Host.RunFrames(2);
        Assert.True(Panel.IsShowing);
        Assert.True(Service.IsBusy);
        FinishImport();

        Assert.Equal(4, _game.RowCount);
        var row = _game.Row(3);
        Assert.Equal("Dropped Song", row.txtName!.text);
        var actions = row.gameObject.GetComponent<ImportedRowActions>()!;
        Assert.Matches(@"^0:30 · 96 BPM · NORMAL$", actions.InfoText);
        Assert.False(row.txtFacts!.gameObject.activeSelf); // one facts line, not two on top of each other
        Assert.Equal(3, _game.Sound.LastStarted); // the new song previews
        Assert.Equal("Ready to play", FlowHarness.Child(Panel.transform, "Title")!.GetComponent<Springbeat.Engine.Text>()!.text);
        // A good result closes its panel by itself once ResultSeconds have passed; a failed one
        // waits for OK.
        _game.RunSeconds(ImportService.ResultSeconds + 0.1);
        Assert.False(Panel.IsShowing);

        _game.ShowRow(3);
        _game.Click(row.btnPlayGame!);
        _game.WaitForScene(GameScenes.Play, 5);
        Assert.Null(_game.Game.LoadError);
        Assert.True(_game.Game.SongData!.IsImported);
        // The run must have as many platforms as the row promised hops, which ties the stored
        // facts to the map actually played.
        Assert.Equal(actions.Row!.Hops, _game.Game.CountPlatform);
    }

    [Fact]
    public void A_rows_actions_remove_it_and_its_map_asked_twice()
    {
        _game.Start(GameScenes.SongList);
        // The importer is called directly and returns when done, so there is no FinishImport here.
        // Nothing tells the screen either: the context must be refreshed first and the list
        // rebuilt from it after.
        var stored = new SongImporter(_game.Context).Import(Song("Gone Soon.wav"), Springbeat.Game.Import.Analysis.Difficulty.Normal).Song!;
        _game.Context.RefreshImportedSongs();
        _game.SongList.loadSong();
        _game.Host.RunFrames(1);
        _game.ShowRow(3);

        _game.Click(_game.Widget(_game.Row(3), "BtnSongActions"));
        var panel = _game.Find<ImportedSongActionsPanel>()!;
        Assert.True(panel.gameObject.activeSelf);
        var remove = _game.Widget(panel, "BtnRemove");
        _game.Click(remove);
        Assert.Equal(4, _game.RowCount); // asked once: not yet
        _game.Click(remove);

        Assert.Equal(3, _game.RowCount);
        Assert.Empty(_game.Context.Imported.Store.All());
        // The row and the store entry are not enough: the generated map must leave the disk too.
        // Its name comes from the song returned by the import, as the store no longer has it.
        Assert.False(File.Exists(Path.Combine(_game.Root, "data", "Data", "Song", stored.NameBin + ".ac")));
    }

    [Fact]
    public void A_song_whose_file_went_shows_so_can_only_be_removed_or_edited_and_is_removed()
    {
        _game.Start(GameScenes.SongList);
        string path = Song("Moved Away.wav");
        new SongImporter(_game.Context).Import(path, Springbeat.Game.Import.Analysis.Difficulty.Normal);
        // Deleted after the import but before the refresh, so the song is stored and its file is
        // found missing when the list is built.
        File.Delete(path);
        _game.Context.RefreshImportedSongs();
        _game.SongList.loadSong();
        _game.Host.RunFrames(1);
        _game.ShowRow(3);

        var row = _game.Row(3);
        var actions = row.gameObject.GetComponent<ImportedRowActions>()!;
        Assert.Equal(Springbeat.Game.Import.Library.ImportedFileState.Missing, actions.FileState);
        Assert.Equal(ImportedRowActions.MissingText, _game.Widget(row, "FileState").GetComponent<Springbeat.Engine.Text>()!.text);
        Assert.False(row.btnPlayGame!.interactable);
        Assert.False(row.btnPlayMusic!.interactable);
        Assert.False(row.groupStar!.activeSelf);

        _game.Click(_game.Widget(row, "BtnSongActions"));
        var panel = _game.Find<ImportedSongActionsPanel>()!;
        string details = _game.Widget(panel, "Details").GetComponent<Springbeat.Engine.Text>()!.text;
        Assert.Contains("The file is missing: ", details);
        Assert.EndsWith("Moved Away.wav", details);
        // A new difficulty cannot be chosen without the sound, so all three levels are off, and
        // must look off as well: their label's alpha is under one half.
        foreach (string level in (string[])["BtnEASY", "BtnNORMAL", "BtnHARD"])
        {
            var button = _game.Widget(panel, level);
            Assert.False(button.GetComponent<Springbeat.Engine.Button>()!.interactable);
            Assert.True(button.GetComponentInChildren<Springbeat.Engine.Text>()!.color.a < 0.5f, level + " does not look off");
        }
        Assert.True(_game.Widget(panel, "BtnEdit").GetComponent<Springbeat.Engine.Button>()!.interactable);
        var remove = _game.Widget(panel, "BtnRemove");
        _game.Click(remove);
        _game.Click(remove);

        Assert.Equal(3, _game.RowCount);
        Assert.Empty(_game.Context.Imported.Store.All());
    }

    [Fact]
    public void A_file_dropped_during_a_run_shows_a_strip_that_leaves_the_run_going_and_becomes_a_song()
    {
        _game.Start(GameScenes.SongList);
        string path = Song("Dropped Mid Run.wav");
        _game.Click(_game.Row(0).btnPlayGame!);
        _game.WaitForScene(GameScenes.Play, 5);
        // The instance is discarded but plays the run through the input it is given; without it
        // the score would not rise below. The driver is cleared at the end of the test.
        _ = new Springbeat.Game.Play.AutoplayDriver(_game.Input);
        Assert.True(_game.RunUntil(() => _game.Game.IsRunning, 5), "the run did not start");

        _game.Input.DropAt(_game.World.Time.frameCount + 1, path);
        _game.Host.RunFrames(2);
        Assert.True(Panel.IsShowing);
        // During a run the panel uses its narrow form; the full one would cover the game.
        Assert.True(FlowHarness.Child(Panel.transform, "Strip")!.activeSelf);
        Assert.False(FlowHarness.Child(Panel.transform, "Full")!.activeSelf);
        var stripText = FlowHarness.Child(Panel.transform, "Strip")!.GetComponentInChildren<Springbeat.Engine.Text>()!;
        // Before the worker has opened the file the strip says so without a name.
        Assert.Matches("^Adding (your music|Dropped Mid Run.wav): ", stripText.text);
        Assert.True(_game.RunUntil(() => stripText.text.StartsWith("Adding Dropped Mid Run.wav: ", StringComparison.Ordinal), 2), stripText.text);
        // The strip takes no presses and the run goes on under it: the ball lands and scores.
        int score = _game.Game.Score;
        Assert.True(_game.RunUntil(() => _game.Game.Score > score, 3), "the run stopped under the strip");
        Assert.True(_game.Game.IsRunning);
        FinishImport();

        Assert.Equal("Dropped Mid Run", Assert.Single(_game.Context.Imported.Store.All()).Title);
        _game.Input.Driver = null;
    }

    [Fact]
    public void The_browser_imports_the_file_chosen_in_a_folder()
    {
        _game.Start(GameScenes.SongList);
        string album = Path.Combine(_music, "album");
        Directory.CreateDirectory(album);
        // Moved, not copied, so the music folder holds nothing but the album and its listing has
        // exactly one entry.
        File.Move(Song("Chosen.wav"), Path.Combine(album, "Chosen.wav"));
        // A file that is not music, to show the listing leaves it out.
        File.WriteAllText(Path.Combine(album, "cover.jpg"), "not music");

        _game.Click(_game.Widget(_game.SongList, "BtnAddMusic"));
        var browser = _game.Find<MusicBrowserPanel>()!;
        Assert.True(browser.IsOpen);
        browser.Navigate(_music);
        // Listings arrive some frames after they are asked for, so both waits poll frames against
        // a real-time limit.
        var watch = Stopwatch.StartNew();
        // The home folder's listing may have come first: wait for the music folder's own.
        while (!(browser.Entries.Count > 0 && browser.Entries.All(e => e.Path.StartsWith(_music, StringComparison.Ordinal))) && watch.Elapsed < TimeSpan.FromSeconds(10))
            _game.Host.RunFrames(1);
        var folder = Assert.Single(browser.Entries);
        Assert.True(folder.IsFolder);
        _game.Click(_game.Widget(browser, "Row0"));
        watch.Restart();
        // The old listing holds only a folder, so a first entry that is a file means the album's
        // own listing has arrived.
        while (browser.Entries.Count == 0 || browser.Entries[0].IsFolder)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the album was not listed");
            _game.Host.RunFrames(1);
        }
        Assert.Equal(["Chosen.wav"], browser.Entries.Select(e => e.Name));
        // The same row click that opened a folder now marks a file as chosen; nothing is imported
        // until BtnImport.
        _game.Click(_game.Widget(browser, "Row0"));
        Assert.Single(browser.Chosen);
        _game.Click(_game.Widget(browser, "BtnHARD"));
        _game.Click(_game.Widget(browser, "BtnImport"));
        Assert.False(browser.IsOpen);
        FinishImport();

        var row = Assert.Single(_game.Context.Imported.Store.All());
        Assert.Equal("Chosen", row.Title);
        Assert.Equal(Springbeat.Game.Import.Analysis.Difficulty.Hard, row.Difficulty);
        Assert.Equal(4, _game.RowCount);
    }

    /// <summary>A desktop chooser that answers with what the test gives it.</summary>
    private sealed class ScriptedChooser(Func<string, Task<IReadOnlyList<string>>> answer) : ISystemFileChooser
    {
        /// <summary>
        /// The start folder of each call, in order, so a test can check both where the chooser
        /// opened and how often.
        /// </summary>
        public List<string> Asked { get; } = [];

        public Task<IReadOnlyList<string>> ChooseAudioFilesAsync(string startFolder, CancellationToken cancellation)
        {
            Asked.Add(startFolder);
            return answer(startFolder);
        }
    }

    [Fact]
    public void The_desktops_chooser_is_offered_only_where_there_is_one_and_a_failure_leaves_the_browser()
    {
        _game.Start(GameScenes.SongList);
        string chosen = Song("From The Desktop.wav");
        _game.Click(_game.Widget(_game.SongList, "BtnAddMusic"));
        var browser = _game.Find<MusicBrowserPanel>()!;
        // No chooser has been set on the context yet, so the button stays hidden.
        Assert.False(_game.Widget(browser, "BtnSystem").activeSelf);
        browser.Close();

        // The failure comes as a faulted task, not as an exception thrown by the call itself.
        var failing = new ScriptedChooser(_ => Task.FromException<IReadOnlyList<string>>(new InvalidOperationException("no dialog today")));
        _game.Context.FileChooser = failing;
        _game.Click(_game.Widget(_game.SongList, "BtnAddMusic"));
        var system = _game.Widget(browser, "BtnSystem");
        Assert.True(system.activeSelf);
        _game.Click(system);
        _game.Host.RunFrames(2);
        Assert.Equal("The desktop's file chooser could not open (no dialog today): choose here", browser.StatusText);
        Assert.False(system.activeSelf);
        Assert.True(browser.IsOpen);
        browser.Close();

        var answering = new ScriptedChooser(_ => Task.FromResult<IReadOnlyList<string>>([chosen]));
        _game.Context.FileChooser = answering;
        // Opening the browser again offers the button once more, although the failure had hidden
        // it.
        _game.Click(_game.Widget(_game.SongList, "BtnAddMusic"));
        _game.Click(_game.Widget(browser, "BtnSystem"));
        _game.Host.RunFrames(2);
        // Asked exactly once, starting from the folder the browser was showing.
        Assert.Equal([browser.Folder], answering.Asked);
        FinishImport();

        Assert.Equal("From The Desktop", Assert.Single(_game.Context.Imported.Store.All()).Title);
        Assert.Equal(4, _game.RowCount);
    }

    [Fact]
    public void A_bad_file_says_why_on_screen_until_ok_and_adds_no_row()
    {
        _game.Start(GameScenes.SongList);
        string bad = Path.Combine(_music, "words.mp3");
        // The extension passes for music but the content does not, so the import starts and fails
        // on reading it.
        File.WriteAllText(bad, "no sound in here");

        _game.Input.DropAt(_game.World.Time.frameCount + 1, bad);
        _game.Host.RunFrames(2);
        FinishImport();
        // Longer than a good result stays up, so a panel still showing proves that a failure does
        // not time out.
        _game.RunSeconds(ImportService.ResultSeconds + 0.5);

        Assert.True(Panel.IsShowing);
        Assert.Equal("✗  words.mp3: not an audio file", Panel.ResultText);
        Assert.Equal(3, _game.RowCount);
        _game.Click(_game.Widget(Panel, "BtnOk"));
        Assert.False(Panel.IsShowing);
    }
}
