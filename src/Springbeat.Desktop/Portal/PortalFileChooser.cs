using System.Globalization;
using System.Text;
using Springbeat.Game.Import;
using Springbeat.Game.Import.Decoding;
using Tmds.DBus.Protocol;

namespace Springbeat.Desktop.Portal;

/// <summary>
/// The desktop's own file chooser, reached through the desktop portal on the session bus
/// (<c>org.freedesktop.portal.FileChooser.OpenFile</c>): audio files only, by the one list of
/// formats, several at once, opening in the folder the in-game browser shows. The portal answers
/// the call with a request object at once and the choice later, as that object's <c>Response</c>
/// signal; the signal is watched before the call so that a quick answer is not missed. Everything
/// runs on workers: the game's thread only starts the task and looks at it each frame.
/// </summary>
public sealed class PortalFileChooser : ISystemFileChooser, IDisposable
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string DesktopPath = "/org/freedesktop/portal/desktop";
    public const string FileChooserInterface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";
    public const string Title = "Add music";

    /// <summary>The call itself only opens the dialog: a portal that does not answer it in this
    /// long is not going to.</summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(10);

    private readonly DBusConnection _connection;
    private int _requests;

    private PortalFileChooser(DBusConnection connection, uint version)
    {
        _connection = connection;
        Version = version;
    }

    /// <summary>The portal's file chooser version, as it told it.</summary>
    public uint Version { get; }

    /// <summary>Connects to the session bus (<paramref name="busAddress"/>, or the session's own
    /// when null) and asks the portal for its file chooser. Never throws for a missing or silent
    /// bus or portal: the chooser is null then, and the problem says why in a few words.</summary>
    public static async Task<(PortalFileChooser? Chooser, string? Problem)> ConnectAsync(string? busAddress, TimeSpan timeout, CancellationToken cancellation)
    {
        string? address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return (null, "there is no session bus");
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(timeout, cancellation).ConfigureAwait(false);
            uint version = await ReadVersionAsync(connection).WaitAsync(timeout, cancellation).ConfigureAwait(false);
            return (new PortalFileChooser(connection, version), null);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellation.IsCancellationRequested)
        {
            connection.Dispose();
            return (null, Describe(e));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public Task<IReadOnlyList<string>> ChooseAudioFilesAsync(string startFolder, CancellationToken cancellation) =>
        Task.Run(() => ChooseAsync(startFolder, cancellation), CancellationToken.None);

    private async Task<IReadOnlyList<string>> ChooseAsync(string startFolder, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        string token = string.Create(CultureInfo.InvariantCulture, $"springbeat{Environment.ProcessId}_{Interlocked.Increment(ref _requests)}");
        var request = new PendingRequest(RequestPath(_connection.UniqueName ?? "", token));
        try
        {
            // Every request's answer is watched from before the call: portals older than version
            // 0.9 make up their own request path, known only from the reply, and may answer at once.
            using var watch = await WatchResponsesAsync(request).ConfigureAwait(false);
            string handle = await CallOpenFileAsync(token, startFolder).WaitAsync(CallTimeout, cancellation).ConfigureAwait(false);
            request.Known(handle);
            (uint Code, string[] Uris) response;
            try
            {
                response = await request.Answer.WaitAsync(cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                CloseRequest(handle);
                throw;
            }
            return response.Code switch
            {
                0 => PathsOf(response.Uris),
                1 => [],
                _ => throw new PortalException("it ended without a choice"),
            };
        }
        catch (Exception e) when (e is not OperationCanceledException && e is not PortalException)
        {
            throw new PortalException(Describe(e), e);
        }
    }

    /// <summary>The request object the portal makes for a call with this token, by the rule it
    /// documents: the caller's unique name without its colon, dots as underscores.</summary>
    public static string RequestPath(string uniqueName, string token) =>
        DesktopPath + "/request/" + uniqueName.TrimStart(':').Replace('.', '_') + "/" + token;

    /// <summary>Local paths of the chosen files' URIs; anything not a local file (a network share
    /// the chooser offers) is left out, and said in the log.</summary>
    public static IReadOnlyList<string> PathsOf(IReadOnlyList<string> uris)
    {
        var paths = new List<string>(uris.Count);
        foreach (string text in uris)
        {
            // The path part by hand: Uri.LocalPath makes "file://localhost/x" a network share.
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.IsFile && (uri.Host.Length == 0 || uri.Host == "localhost"))
                paths.Add(Uri.UnescapeDataString(uri.AbsolutePath));
            else
                Engine.Log.Warning("The desktop's file chooser gave something that is not a local file; it is left out: " + text);
        }
        return paths;
    }

    private async Task<IDisposable> WatchResponsesAsync(PendingRequest request)
    {
        var rule = new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", PathNamespace = DesktopPath + "/request" };
        return await _connection.AddMatchAsync(rule, (Message message, object? _) => ReadResponse(message),
            (Notification<(string Path, uint Code, string[] Uris)> notification) =>
            {
                if (notification.HasValue) request.Take(notification.Value);
                else if (notification.IsCompletion)
                    request.Fail(new PortalException("the session bus closed before it answered", notification.CompletionReason));
            },
            false, ObserverFlags.EmitOnConnectionClosed | ObserverFlags.EmitOnConnectionFailed | ObserverFlags.EmitOnReaderFailed, null).ConfigureAwait(false);
    }

    private static (string Path, uint Code, string[] Uris) ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        string[] uris = results.TryGetValue("uris", out var value) && value.Type == VariantValueType.Array ? value.GetArray<string>() : [];
        return (message.PathAsString ?? "", code, uris);
    }

    private Task<string> CallOpenFileAsync(string token, string startFolder)
    {
        var writer = _connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: DesktopPath, @interface: FileChooserInterface, member: "OpenFile", signature: "ssa{sv}");
            writer.WriteString("");
            writer.WriteString(Title);
            var options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("handle_token");
            writer.WriteVariantString(token);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("multiple");
            writer.WriteVariantBool(true);
            var filters = PortalFilter.For(AudioFormats.All);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            writer.WriteSignature("a(sa(us))");
            var list = writer.WriteArrayStart(DBusType.Struct);
            foreach (var filter in filters) WriteFilter(ref writer, filter);
            writer.WriteArrayEnd(list);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("current_filter");
            writer.WriteSignature("(sa(us))");
            WriteFilter(ref writer, filters[0]);
            if (startFolder.Length > 0 && Directory.Exists(startFolder))
            {
                // A path is bytes to the portal, ending in a zero.
                writer.WriteDictionaryEntryStart();
                writer.WriteString("current_folder");
                writer.WriteSignature("ay");
                byte[] folder = [.. Encoding.UTF8.GetBytes(startFolder), 0];
                writer.WriteArray(folder);
            }
            writer.WriteDictionaryEnd(options);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return _connection.CallMethodAsync(message, (Message reply, object? _) => reply.GetBodyReader().ReadObjectPathAsString());
    }

    private static void WriteFilter(ref MessageWriter writer, PortalFilter filter)
    {
        writer.WriteStructureStart();
        writer.WriteString(filter.Name);
        var patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach (string pattern in filter.Patterns)
        {
            writer.WriteStructureStart();
            // 0: a glob pattern (1 would be a MIME type).
            writer.WriteUInt32(0);
            writer.WriteString(pattern);
        }
        writer.WriteArrayEnd(patterns);
    }

    /// <summary>Asks the portal to close a dialog the game no longer waits for; nothing is waited for.</summary>
    private void CloseRequest(string handle)
    {
        var writer = _connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: handle, @interface: RequestInterface, member: "Close",
                flags: MessageFlags.NoReplyExpected);
            _connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static Task<uint> ReadVersionAsync(DBusConnection connection)
    {
        var writer = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: DesktopPath, @interface: "org.freedesktop.DBus.Properties", member: "Get", signature: "ss");
            writer.WriteString(FileChooserInterface);
            writer.WriteString("version");
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message, (Message reply, object? _) =>
        {
            var reader = reply.GetBodyReader();
            var value = reader.ReadVariantValue();
            return value.Type == VariantValueType.UInt32 ? value.GetUInt32() : 0u;
        });
    }

    /// <summary>A few words for the player and the log, whatever failed on the way.</summary>
    private static string Describe(Exception e) => e switch
    {
        DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner" }
            => "no desktop portal runs on the session bus",
        DBusErrorReplyException { ErrorName: "org.freedesktop.DBus.Error.UnknownInterface" or "org.freedesktop.DBus.Error.UnknownMethod" or "org.freedesktop.DBus.Error.UnknownObject" or "org.freedesktop.DBus.Error.InvalidArgs" }
            => "the desktop portal has no file chooser",
        DBusErrorReplyException reply => "the desktop portal refused: " + (reply.ErrorMessage ?? reply.ErrorName),
        TimeoutException => "the desktop portal did not answer",
        DBusConnectFailedException or DBusConnectionClosedException => "the session bus cannot be reached",
        _ => e.Message,
    };

    public void Dispose() => _connection.Dispose();
}
