namespace Springbeat.Game.Play;

/// <summary>The kind of a spawned platform: ordinary, before a long gap (special jump), or the last.</summary>
public enum PlatformType
{
    BinhThuong = 0,
    DacBiet = 1,
    KetThuc = 2,
}
