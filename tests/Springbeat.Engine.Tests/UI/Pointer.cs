using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.UI;

/// <summary>Drives the pointer one real frame at a time (press, move, release), like a player.</summary>
internal sealed class Pointer
{
    private readonly HeadlessHost _host;
    private readonly ScriptedInput _input;

    public Pointer(HeadlessHost host)
    {
        _host = host;
        _input = host.Script!;
    }

    public Pointer Down(Vector2 at) { _input.Pointer = at; _input.SetButton(0, true); _host.RunFrames(1); return this; }
    public Pointer Move(Vector2 to) { _input.Pointer = to; _host.RunFrames(1); return this; }
    public Pointer Up() { _input.SetButton(0, false); _host.RunFrames(1); return this; }
    public Pointer Click(Vector2 at) => Down(at).Up();
    public Pointer Wheel(Vector2 at, float notches) { _input.Pointer = at; _input.WheelAt(World.Current.Time.frameCount + 1, notches); _host.RunFrames(1); return this; }

    /// <summary>Moves from the current place to <paramref name="to"/> in equal steps, one per frame.</summary>
    public Pointer DragTo(Vector2 to, int steps)
    {
        var from = _input.Pointer;
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        return this;
    }

    public Pointer Frames(int n) { _host.RunFrames(n); return this; }
}
