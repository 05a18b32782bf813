namespace Springbeat.Game.Import;

/// <summary>The steps of an import, in order, as the progress panel names them.</summary>
public enum ImportStage
{
    Waiting,
    Decoding,
    FindingBeats,
    LayingOut,
    Checking,
    Done,
}
