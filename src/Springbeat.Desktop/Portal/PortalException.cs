namespace Springbeat.Desktop.Portal;

/// <summary>The desktop's file chooser could not be shown or gave no usable answer; the message
/// is a few words for the player's status line.</summary>
public sealed class PortalException : Exception
{
    public PortalException(string message) : base(message) { }

    public PortalException(string message, Exception inner) : base(message, inner) { }
}
