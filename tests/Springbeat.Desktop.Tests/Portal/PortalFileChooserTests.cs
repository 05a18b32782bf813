/*
 * Runs the real PortalFileChooser against FakeFileChooserPortal over a private session bus. A test
 * sets up how the fake will answer, connects, starts a choice and then checks the returned paths
 * or error as well as the call the fake recorded. The fake has to be started before connecting,
 * because a bus without a portal yields no chooser. The last test goes one level up, to
 * PortalChooserOffer, which puts the chooser into the game's context. Where no bus can be started,
 * the tests skip themselves.
 */
using Springbeat.Desktop.Portal;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Desktop.Tests.Portal;

/// <summary>The desktop's file chooser through the portal, against a fake portal on a session bus
/// of the test's own: what it is asked, how its answers come back, closing a dialog no one waits
/// for, and no portal or no bus at all.</summary>
public sealed class PortalFileChooserTests : IDisposable
{
    /// <summary>
    /// Upper limit for each awaited step, so a reply that never comes fails the test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xunit creates a new instance of the class for each test case, so every case has its own bus
    /// and folder, and a portal started in one is not visible to another.
    /// </summary>
    private readonly PrivateSessionBus _bus = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("springbeat-portal-").FullName;

    public void Dispose()
    {
        _bus.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task<PortalFileChooser> ConnectAsync()
    {
        // The result is a pair: a chooser, or null with the reason, which becomes the failure
        // message here.
        var (chooser, problem) = await PortalFileChooser.ConnectAsync(_bus.Address, Patience, CancellationToken.None);
        Assert.True(chooser != null, problem);
        return chooser!;
    }

    [SkippableFact]
    public async Task The_portal_is_asked_for_audio_files_in_the_folder_shown_and_its_uris_become_paths()
    {
        Skip.If(_bus.Unavailable != null, _bus.Unavailable);
        using var portal = await FakeFileChooserPortal.StartAsync(_bus.Address!);
        string folder = Path.Combine(_folder, "Música ♪");
        Directory.CreateDirectory(folder);
        // Four URIs go in and three paths come out. EscapeDataString also encodes the slashes, so
        // they are put back; localhost counts as this machine; the smb address names no local file
        // and is dropped.
        portal.Uris =
        [
            "file://" + Uri.EscapeDataString(folder).Replace("%2F", "/") + "/first%20song.mp3",
            "file:///home/player/%C3%A9t%C3%A9%20%23%201.flac",
            "file://localhost/home/player/b.ogg",
            "smb://nas/share/c.mp3",
        ];
        using var chooser = await ConnectAsync();
        Assert.Equal(4u, chooser.Version);

        var paths = await chooser.ChooseAudioFilesAsync(folder, CancellationToken.None).WaitAsync(Patience);

        Assert.Equal([Path.Combine(folder, "first song.mp3"), "/home/player/été # 1.flac", "/home/player/b.ogg"], paths);
        var call = portal.Call!;
        Assert.Equal(PortalFileChooser.Title, call.Title);
        Assert.Equal("", call.ParentWindow);
        Assert.True(call.Multiple);
        Assert.Equal(folder, call.CurrentFolder);
        // Every format the game reads, by the one list, in both spellings; the whole list first.
        var filters = call.Filters;
        Assert.Equal(["Audio files", .. AudioFormats.All.Select(f => f.Name)], filters.Select(f => f.Name));
        // Sorting both sides ignores the order of the patterns but not their number, so a missing
        // or repeated one still fails.
        Assert.Equal(AudioFormats.Extensions.SelectMany(e => new[] { "*" + e, "*" + e.ToUpperInvariant() }).Order(), filters[0].Patterns.Order());
        Assert.Equal(["*.flac", "*.FLAC"], filters.Single(f => f.Name == "FLAC").Patterns);
        Assert.Equal(filters[0].Name, call.CurrentFilter.Name);
        Assert.Equal(filters[0].Patterns, call.CurrentFilter.Patterns);
    }

    /// <summary>
    /// The first text selects the branch of the switch in the test below, so the two must match
    /// word for word. With no matching branch the fake would answer with code 0 and no files.
    /// </summary>
    public static TheoryData<string, string[]?, string?> Endings => new()
    {
        // What the portal does, the files it gives (null: none), or the line the player reads.
        { "the player cancels", [], null },
        { "it ends otherwise", null, "it ended without a choice" },
        { "it refuses the call", null, "the desktop portal refused: no dialog today" },
        { "an older portal's own request path", ["/music/old.wav"], null },
    };

    [SkippableTheory]
    [MemberData(nameof(Endings))]
    public async Task Each_way_the_portal_ends_gives_files_nothing_or_one_line(string ending, string[]? files, string? problem)
    {
        Skip.If(_bus.Unavailable != null, _bus.Unavailable);
        using var portal = await FakeFileChooserPortal.StartAsync(_bus.Address!);
        switch (ending)
        {
            case "the player cancels":
                // Code 1 must give an empty list, while code 2 in the next branch must raise a
                // PortalException.
                portal.ResponseCode = 1;
                break;
            case "it ends otherwise":
                portal.ResponseCode = 2;
                break;
            case "it refuses the call":
                portal.Refusal = "no dialog today";
                break;
            case "an older portal's own request path":
                // The response signal then comes from a path that does not follow from the token,
                // so the chooser has to listen on the handle returned by the call.
                portal.MakesUpRequestPath = true;
                portal.Uris = ["file:///music/old.wav"];
                break;
        }
        using var chooser = await ConnectAsync();

        var choosing = chooser.ChooseAudioFilesAsync(_folder, CancellationToken.None);

        // A null problem means files are expected, possibly none; otherwise the exception's
        // message must equal the line exactly.
        if (problem == null) Assert.Equal(files, await choosing.WaitAsync(Patience));
        else Assert.Equal(problem, (await Assert.ThrowsAsync<PortalException>(() => choosing.WaitAsync(Patience))).Message);
    }

    [SkippableFact]
    public async Task A_dialog_left_open_keeps_no_one_waiting_and_closes_when_the_game_stops_waiting()
    {
        Skip.If(_bus.Unavailable != null, _bus.Unavailable);
        using var portal = await FakeFileChooserPortal.StartAsync(_bus.Address!);
        portal.Answers = false;
        using var chooser = await ConnectAsync();
        using var stop = new CancellationTokenSource();

        var choosing = chooser.ChooseAudioFilesAsync(_folder, stop.Token);
        // Cancelling before the call has arrived could leave no request to close, so the test
        // waits for it first.
        var call = await portal.Called.Task.WaitAsync(Patience);
        // Gives a choice that wrongly ends by itself time to show before the check.
        await Task.Delay(200);
        Assert.False(choosing.IsCompleted);

        stop.Cancel();
        // ThrowsAny also accepts derived types such as TaskCanceledException, which ThrowsAsync
        // would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => choosing.WaitAsync(Patience));
        // The Close call reaches the portal separately from the cancellation, so it is awaited
        // too, and it must name the same request object.
        Assert.Equal(call.Handle, await portal.Closed.Task.WaitAsync(Patience));
    }

    [SkippableFact]
    public async Task Without_a_portal_or_a_bus_there_is_no_chooser_and_the_reason_is_short()
    {
        Skip.If(_bus.Unavailable != null, _bus.Unavailable);

        // The bus runs here but nobody owns the portal's name; the second attempt below uses a
        // socket path that does not exist, and so gets a different reason.
        var (none, problem) = await PortalFileChooser.ConnectAsync(_bus.Address, Patience, CancellationToken.None);
        Assert.Null(none);
        Assert.Equal("no desktop portal runs on the session bus", problem);

        var (noBus, why) = await PortalFileChooser.ConnectAsync("unix:path=" + Path.Combine(_folder, "no-bus-here"), Patience, CancellationToken.None);
        Assert.Null(noBus);
        Assert.Equal("the session bus cannot be reached", why);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_game_is_offered_the_chooser_only_once_the_portal_answers(bool portalRuns)
    {
        Skip.If(_bus.Unavailable != null, _bus.Unavailable);
        // A using declaration accepts null, so the case without a portal has nothing to dispose.
        using var portal = portalRuns ? await FakeFileChooserPortal.StartAsync(_bus.Address!) : null;
        using var log = Log.Capture();
        using var context = new GameContext(new Engine.Storage.AppFolders(null, _folder));
        var host = new HeadlessHost(context);

        using (var offer = PortalChooserOffer.Start(host.World, context, _bus.Address, Patience))
        {
            // Looked for on a worker: the game's frames do not wait for it.
            Assert.Null(context.FileChooser);
            await offer.Probe.WaitAsync(Patience);
            // A finished probe changes nothing by itself: the context gets its chooser only when
            // the next frame runs.
            Assert.Null(context.FileChooser);
            host.RunFrames(1);

            if (portalRuns)
            {
                Assert.IsType<PortalFileChooser>(context.FileChooser);
                Assert.Contains(PortalChooserOffer.OfferedText, log.Lines);
            }
            else
            {
                Assert.Null(context.FileChooser);
                // The text in brackets is the same reason ConnectAsync gives when the bus has no
                // portal.
                Assert.Contains("No desktop file chooser (no desktop portal runs on the session bus): Add music opens the in-game browser", log.Lines);
            }
        }
    }
}
