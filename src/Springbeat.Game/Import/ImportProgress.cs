namespace Springbeat.Game.Import;

/// <summary>
/// Where an import stands, written by its worker and read by the game's thread each frame: which
/// file of how many, the step, and how far the step has come. Reads allocate nothing.
/// </summary>
public sealed class ImportProgress
{
    private int _stage;
    private double _fraction;
    private int _fileIndex;
    private int _fileCount;
    private string _fileName = "";

    public ImportStage Stage => (ImportStage)Volatile.Read(ref _stage);

    /// <summary>How far the current step has come, 0 to 1.</summary>
    public double Fraction => Volatile.Read(ref _fraction);

    /// <summary>The file being imported, from 0.</summary>
    public int FileIndex => Volatile.Read(ref _fileIndex);

    public int FileCount => Volatile.Read(ref _fileCount);

    /// <summary>The name (not the path) of the file being imported.</summary>
    public string FileName => Volatile.Read(ref _fileName);

    /// <summary>The whole import's share done, 0 to 1: the files before this one, and this one's steps.</summary>
    public double Overall
    {
        get
        {
            int count = Math.Max(1, FileCount);
            double step = Stage switch
            {
                ImportStage.Decoding => 0.55 * Fraction,
                ImportStage.FindingBeats => 0.55 + 0.1 * Fraction,
                ImportStage.LayingOut => 0.65 + 0.15 * Fraction,
                ImportStage.Checking => 0.8 + 0.2 * Fraction,
                ImportStage.Done => 1,
                _ => 0,
            };
            return Math.Clamp((FileIndex + step) / count, 0, 1);
        }
    }

    internal void BeginFile(int index, int count, string fileName)
    {
        Volatile.Write(ref _fileName, fileName);
        Volatile.Write(ref _fileCount, count);
        Volatile.Write(ref _fileIndex, index);
        Set(ImportStage.Waiting, 0);
    }

    internal void Set(ImportStage stage, double fraction)
    {
        Volatile.Write(ref _fraction, Math.Clamp(fraction, 0, 1));
        Volatile.Write(ref _stage, (int)stage);
    }

    internal void Report(double fraction) => Volatile.Write(ref _fraction, Math.Clamp(fraction, 0, 1));
}
