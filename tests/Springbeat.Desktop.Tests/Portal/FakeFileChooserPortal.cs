using System.Text;
using Springbeat.Desktop.Portal;
using Tmds.DBus.Protocol;

namespace Springbeat.Desktop.Tests.Portal;

/// <summary>
/// A desktop portal with a file chooser and nothing else, on a test's own bus: it tells its
/// version, takes <c>OpenFile</c>, keeps what it was asked, answers the call with the request
/// object and then, as a real portal does once the player has chosen, sends that object's
/// <c>Response</c> signal with the code and URIs it was given. It can also stay silent (the
/// dialog still open), refuse the call, or make up its own request path as older portals did.
/// </summary>
internal sealed class FakeFileChooserPortal : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;

    private FakeFileChooserPortal(DBusConnection connection) => _connection = connection;

    public static async Task<FakeFileChooserPortal> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var portal = new FakeFileChooserPortal(connection);
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync(PortalFileChooser.Service);
        return portal;
    }

    public string Path => PortalFileChooser.DesktopPath;

    /// <summary>The request objects live under the portal's own path.</summary>
    public bool HandlesChildPaths => true;

    public uint ResponseCode { get; set; }

    public string[] Uris { get; set; } = [];

    /// <summary>False: the call is answered but the choice never comes (the player is still choosing).</summary>
    public bool Answers { get; set; } = true;

    /// <summary>Set: the call is refused with this error message.</summary>
    public string? Refusal { get; set; }

    /// <summary>True: the request object is one of the portal's own making, not the one the token asks for.</summary>
    public bool MakesUpRequestPath { get; set; }

    public OpenFileCall? Call { get; private set; }

    /// <summary>Completes with the request path when the caller closes a request.</summary>
    public TaskCompletionSource<string> Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when a call to OpenFile has come in.</summary>
    public TaskCompletionSource<OpenFileCall> Called { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case ("org.freedesktop.DBus.Properties", "Get"):
                var get = request.GetBodyReader();
                if (get.ReadString() == PortalFileChooser.FileChooserInterface && get.ReadString() == "version")
                {
                    var writer = context.CreateReplyWriter("v");
                    writer.WriteVariantUInt32(4);
                    context.Reply(writer.CreateMessage());
                }
                else
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "no such property");
                }
                break;
            case (PortalFileChooser.FileChooserInterface, "OpenFile"):
                OpenFile(context);
                break;
            case (PortalFileChooser.RequestInterface, "Close"):
                Closed.TrySetResult(request.PathAsString!);
                if (!context.NoReplyExpected) context.Reply(context.CreateReplyWriter(null).CreateMessage());
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    private void OpenFile(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        string parentWindow = reader.ReadString();
        string title = reader.ReadString();
        var options = reader.ReadDictionaryOfStringToVariantValue();
        var call = new OpenFileCall(parentWindow, title, options);
        string sender = request.SenderAsString!;
        string handle = MakesUpRequestPath
            ? PortalFileChooser.DesktopPath + "/request/old_style/7"
            : PortalFileChooser.RequestPath(sender, call.HandleToken);
        call.Handle = handle;
        Call = call;
        Called.TrySetResult(call);
        if (Refusal != null)
        {
            context.ReplyError("org.freedesktop.portal.Error.Failed", Refusal);
            return;
        }
        var reply = context.CreateReplyWriter("o");
        reply.WriteObjectPath(handle);
        context.Reply(reply.CreateMessage());
        if (Answers) SendResponse(sender, handle);
    }

    private void SendResponse(string destination, string handle)
    {
        var writer = _connection.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(destination: destination, path: handle, @interface: PortalFileChooser.RequestInterface, member: "Response", signature: "ua{sv}");
            writer.WriteUInt32(ResponseCode);
            var results = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("uris");
            writer.WriteSignature("as");
            writer.WriteArray(Uris);
            writer.WriteDictionaryEnd(results);
            _connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>What the game asked for.</summary>
    internal sealed record OpenFileCall(string ParentWindow, string Title, Dictionary<string, VariantValue> Options)
    {
        /// <summary>The request object the portal answered with.</summary>
        public string Handle { get; set; } = "";

        public string HandleToken => Options["handle_token"].GetString();

        public bool Multiple => Options.TryGetValue("multiple", out var v) && v.GetBool();

        /// <summary>The filters as (name, patterns), every pattern checked to be a glob (type 0).</summary>
        public IReadOnlyList<(string Name, string[] Patterns)> Filters => ReadFilters(Options["filters"]);

        public (string Name, string[] Patterns) CurrentFilter => ReadFilter(Options["current_filter"]);

        /// <summary>The folder asked for, its closing zero checked and taken off.</summary>
        public string? CurrentFolder
        {
            get
            {
                if (!Options.TryGetValue("current_folder", out var value)) return null;
                byte[] bytes = value.GetArray<byte>();
                if (bytes.Length == 0 || bytes[^1] != 0) throw new InvalidDataException("current_folder must end in a zero byte");
                return Encoding.UTF8.GetString(bytes, 0, bytes.Length - 1);
            }
        }

        private static List<(string, string[])> ReadFilters(VariantValue list)
        {
            var filters = new List<(string, string[])>();
            for (int i = 0; i < list.Count; i++) filters.Add(ReadFilter(list.GetItem(i)));
            return filters;
        }

        private static (string, string[]) ReadFilter(VariantValue filter)
        {
            var patterns = filter.GetItem(1);
            var texts = new string[patterns.Count];
            for (int j = 0; j < patterns.Count; j++)
            {
                var pattern = patterns.GetItem(j);
                if (pattern.GetItem(0).GetUInt32() != 0) throw new InvalidDataException("only glob patterns are expected");
                texts[j] = pattern.GetItem(1).GetString();
            }
            return (filter.GetItem(0).GetString(), texts);
        }
    }
}
