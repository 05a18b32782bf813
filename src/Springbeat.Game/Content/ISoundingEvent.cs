namespace Springbeat.Game.Content;

/// <summary>A note or hit that is sounding: where it stands in its track's list, and whether it is over.</summary>
internal interface ISoundingEvent
{
    /// <summary>Index in the track's event list: events add into a sample in this order.</summary>
    int Order { get; }

    bool Finished { get; }
}
