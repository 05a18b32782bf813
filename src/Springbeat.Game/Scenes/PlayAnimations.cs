using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Scenes;

/// <summary>The procedural animation clips of the play scene (ball, trampolines, figures, camera).</summary>
public static class PlayAnimations
{
    /// <summary>Trampoline pad: "Start" pops it up when spawned, "Jump" squashes it under a landing; both then hold still.</summary>
    public static void AddTrampolineStates(Animator a)
    {
        var baseScale = new Vector3(PlayTemplates.PadRadius * 2f, 0.16f, PlayTemplates.PadRadius * 2f);
        a.AddState("Start", (_, t, time) =>
        {
            float k = time >= 0.35f ? 1f : EaseOutBack(time / 0.35f);
            t.localScale = new Vector3(baseScale.X * k, baseScale.Y, baseScale.Z * k);
        }, 0.35f, holds: true);
        a.AddState("Jump", (_, t, time) =>
        {
            float u = MathF.Min(time / 0.3f, 1f);
            float squash = MathF.Sin(u * MathF.PI) * MathF.Exp(-2f * u);
            t.localScale = new Vector3(baseScale.X * (1f + 0.18f * squash), baseScale.Y * (1f - 0.6f * squash), baseScale.Z * (1f + 0.18f * squash));
        }, 0.3f, holds: true);
    }

    /// <summary>Push figures: they walk (bob and sway) while "Direction" is non-zero; "PushComplete" is a little hop.</summary>
    public static void AddFigureStates(Animator a, Transform body)
    {
        a.AddState("Walk", (an, t, time) =>
        {
            float speed = MathF.Abs(an.GetFloat("Direction"));
            float phase = time * (6f + 20f * speed);
            body.localPosition = new Vector3(0f, 0.45f + 0.06f * MathF.Abs(MathF.Sin(phase)), 0f);
            body.localRotation = MathUtil.Euler(0f, 0f, 8f * MathF.Sin(phase));
        });
        a.AddState("PushComplete", (_, t, time) =>
        {
            float u = MathF.Min(time / 0.4f, 1f);
            body.localPosition = new Vector3(0f, 0.45f + 0.5f * MathF.Sin(u * MathF.PI), 0f);
        }, 0.4f, "Walk");
        a.Play("Walk");
    }

    /// <summary>
    /// The ball: "Jump" squashes it at a landing, the flight spins it forward at "SpeedFlip" turns
    /// per second ("IsLeft" picks the direction), "Win" spins it fast, "Idle" is still.
    /// </summary>
    public static void AddBallStates(Animator a, Transform mesh)
    {
        a.AddState("Idle", (_, t, _) => t.localScale = new Vector3(1f));
        a.AddState("Jump", (an, t, time) =>
        {
            float u = MathF.Min(time / 0.18f, 1f);
            float squash = MathF.Sin(u * MathF.PI) * 0.3f;
            t.localScale = new Vector3(1f + squash, 1f - squash, 1f + squash);
            float dir = an.GetBool("IsLeft") ? -1f : 1f;
            float turns = an.GetFloat("SpeedFlip");
            t.localRotation = MathUtil.Euler(dir * 360f * turns * time, 0f, 0f);
        });
        a.AddState("Win", (_, t, time) =>
        {
            t.localScale = new Vector3(1f);
            t.localRotation = MathUtil.Euler(720f * time, 240f * time, 0f);
        });
        a.Play("Idle");
    }

    /// <summary>
    /// The camera's special-jump view: as "NormalTime" goes 0 → 1 it pulls back and rises with the
    /// high arc ("Height"), turning to keep the ball in frame, then comes down again for the landing.
    /// </summary>
    public static void AddCameraStates(Animator a, Vector3 normalPosition, Vector3 normalEuler)
    {
        var normalRotation = MathUtil.Euler(normalEuler);
        a.AddState("Idle");
        a.AddState("SpecialJump", (an, t, _) =>
        {
            float n = Math.Clamp(an.GetFloat("NormalTime"), 0f, 1f);
            float height = an.GetFloat("Height");
            // "Calm" 1 (the player's reduced camera motion): no swing aside or back, and half the rise and turn.
            float calm = Math.Clamp(an.GetFloat("Calm"), 0f, 1f);
            float s = MathF.Sin(n * MathF.PI);
            float swing = s * (1f - calm);
            float rise = s * (1f - 0.5f * calm);
            float ballY = height * 4f * n * (1f - n);
            var pos = normalPosition + new Vector3(1.5f * swing, 0.55f * height * rise, -(3f + 0.3f * height) * swing);
            t.localPosition = pos;
            var look = MathUtil.LookRotation(new Vector3(0f, ballY * 0.85f, 2f) - pos, MathUtil.Up);
            t.localRotation = Quaternion.Slerp(normalRotation, look, rise);
        });
    }

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(x - 1f, 3f) + c1 * MathF.Pow(x - 1f, 2f);
    }
}
