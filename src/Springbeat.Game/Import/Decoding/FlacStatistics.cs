namespace Springbeat.Game.Import.Decoding;

/// <summary>What a FLAC stream used, counted while decoding: tests check that a fixture covers
/// what it claims to.</summary>
internal sealed class FlacStatistics
{
    public int Independent;
    public int LeftSide;
    public int SideRight;
    public int MidSide;
    public int VariableBlocks;
    public int Constant;
    public int Verbatim;
    public int Fixed;
    public int Lpc;
    public int Escapes;

    public void Count(int assignment, bool variable)
    {
        switch (assignment)
        {
            case 8: LeftSide++; break;
            case 9: SideRight++; break;
            case 10: MidSide++; break;
            default: Independent++; break;
        }
        if (variable) VariableBlocks++;
    }
}
