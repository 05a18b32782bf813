using System.Numerics;
using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.UI;

namespace Springbeat.Game.Play;

/// <summary>
/// Plays a run as a player would: taps the start panel, then holds a drag and moves the pointer so
/// that the ball stands over the target's main trampoline, following it when it slides. It can
/// miss one target on purpose, and take the rewarded continue after a fall.
/// </summary>
public sealed class AutoplayDriver
{
    private readonly ScriptedInput _input;
    private bool _dragging;
    private float _dragStartViewportX;
    private float _dragStartBallX;
    private int _tapCooldown;
    private int _lastContinueFrame = -1000;

    public AutoplayDriver(ScriptedInput input)
    {
        _input = input;
        input.Driver = Step;
    }

    /// <summary>Index (in map order) of the platform to miss on purpose; -1 for none.</summary>
    public int MissAt { get; set; } = -1;

    /// <summary>Sideways aim offsets by platform index (map order): e.g. 0.8 lands good instead of perfect.</summary>
    public Dictionary<int, float> AimOffsets { get; } = new();

    /// <summary>Take the rewarded continue offer after a fall.</summary>
    public bool TakeContinue { get; set; }

    public int Taps { get; private set; }

    /// <summary>Frames to wait on the start panel before tapping it (a player takes a moment).</summary>
    public int StartDelayFrames { get; set; }

    private int _startPanelFrames;

    /// <summary>Times the driver pressed the continue button.</summary>
    public int Continues { get; private set; }

    /// <summary>
    /// Song time (seconds) at which the driver pauses the run with Escape, once; it presses Space
    /// <see cref="PauseSeconds"/> of real time later to resume. NaN for no pause.
    /// </summary>
    public double PauseAt { get; set; } = double.NaN;

    public double PauseSeconds { get; set; } = 2.0;

    private int _pauseState; // 0 waiting, 1 paused (key held a frame), 2 resuming, 3 done
    private double _pausedAt;
    private Key _keyDown = Key.None;

    private static readonly Vector2 TapPoint = new(Screen.width * 0.5f, Screen.height * 0.62f);

    private void Step(ScriptedInput input, int frame)
    {
        if (_keyDown != Key.None)
        {
            input.SetKey(_keyDown, false);
            _keyDown = Key.None;
        }
        if (_tapCooldown > 0)
        {
            _tapCooldown--;
            if (_tapCooldown == 0) input.SetButton(0, false);
            return;
        }
        // The driver fills the input of the frame under way: the running world is the one it plays.
        // Ads on screen: wait them out and close them, as a player would.
        var ads = GameContext.Current.Ads;
        var overlay = ads.Overlay;
        if (overlay.IsShowing)
        {
            ReleaseDrag(input);
            if (overlay.Closable) ads.Close();
            return;
        }
        // Optional: the driver acts only while a run's scene is on (not on the song list or a loading screen).
        var gm = GameManager.InstanceOrNull;
        var ui = UIGamePlayController.InstanceOrNull;
        if (gm == null || ui == null) return;
        var player = gm.playerCtrl;
        if (player == null) return;

        if (ui.ShowingStartPanel && !gm.IsRunning)
        {
            ReleaseDrag(input);
            if (++_startPanelFrames > StartDelayFrames)
            {
                _startPanelFrames = 0;
                Tap(input, TapPoint);
            }
            return;
        }
        if (ui.ShowingContinueOffer)
        {
            ReleaseDrag(input);
            if (TakeContinue && frame - _lastContinueFrame > 30 && !ui.viewVideoContinue)
            {
                _lastContinueFrame = frame;
                Continues++;
                ui.btnContinueClick();
            }
            else if (ui.viewVideoContinue && frame - _lastContinueFrame > 90 && ui.btnNoThanks != null && ui.btnNoThanks.activeInHierarchy)
            {
                // No video came (none loaded): the offer no longer times out, so decline it as a player would.
                ui.btnNoThanksClick();
            }
            return;
        }
        if (Pausing(input, gm)) return;
        if (!gm.IsRunning || !player.isAlive)
        {
            ReleaseDrag(input);
            return;
        }
        Steer(input, player);
    }

    // The scripted pause: Escape at the song time asked for, Space a while later, as a player presses them.
    private bool Pausing(ScriptedInput input, GameManager gm)
    {
        if (double.IsNaN(PauseAt) || _pauseState == 3) return false;
        double real = World.Current.Time.realtimeSinceStartup;
        if (_pauseState == 0)
        {
            if (!gm.IsRunning || Audio.AudioManager.Instance.Clock.Time < PauseAt) return false;
            Press(input, Key.Escape);
            _pausedAt = real;
            _pauseState = 1;
            return true;
        }
        if (_pauseState == 1)
        {
            if (real - _pausedAt < PauseSeconds) return true;
            Press(input, Key.Space);
            _pauseState = 2;
            return true;
        }
        // Counting down: the run is still paused until the count ends.
        var pause = World.Current.FindObjectOfType<PauseController>();
        if (pause != null && pause.IsPaused) return true;
        _pauseState = 3;
        return false;
    }

    private void Press(ScriptedInput input, Key key)
    {
        ReleaseDrag(input);
        input.SetKey(key, true);
        _keyDown = key;
    }

    private void Tap(ScriptedInput input, Vector2 at)
    {
        input.Pointer = at;
        input.SetButton(0, true);
        _tapCooldown = 1;
        Taps++;
    }

    private void ReleaseDrag(ScriptedInput input)
    {
        if (!_dragging) return;
        _dragging = false;
        input.SetButton(0, false);
    }

    private void Steer(ScriptedInput input, PlayerController player)
    {
        var cam = Camera.main;
        if (cam == null) return;
        if (!_dragging)
        {
            // A new drag starts from the middle of the screen; the ball's offset is measured from there.
            _dragging = true;
            _dragStartViewportX = 0.5f;
            _dragStartBallX = player.playerMove.localPosition.X;
            input.Pointer = ScreenAt(cam, _dragStartViewportX);
            input.SetButton(0, true);
            return;
        }
        var target = player.NextPlatformGO;
        if (target == null) return;
        var platform = target.GetComponent<Platform>();
        int main = platform?.mainEnemyIndex ?? 0;
        var t = target.transform;
        if (t.childCount == 0) return;
        var tramp = t.GetChild(Math.Min(main, t.childCount - 1));
        // The ball's local x under the rig is its world x (the rig stays on the centre line).
        float wantX = tramp.position.X;
        int targetIndex = player.indexNextPlatform - 1;
        if (targetIndex == MissAt) wantX = wantX > 0f ? wantX - 3.6f : wantX + 3.6f;
        else if (AimOffsets.TryGetValue(targetIndex, out float aim)) wantX += aim;
        float vx = _dragStartViewportX + (wantX - _dragStartBallX) / player.DragScale;
        input.Pointer = ScreenAt(cam, vx);
    }

    private static Vector2 ScreenAt(Camera cam, float viewportX)
    {
        var s = cam.ViewportToScreenPoint(new Vector3(viewportX, 0.35f, 0f));
        return new Vector2(s.X, s.Y);
    }
}
