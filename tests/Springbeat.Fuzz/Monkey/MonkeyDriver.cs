using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Fuzz.Monkey;

/// <summary>
/// Plays like a monkey: every frame it may move the pointer anywhere (off the screen and absurdly
/// far included), press or let go of any button, drag, turn the wheel by any amount, hold or tap
/// any key, or press a widget on screen where a player would (the middle of a live button). Each
/// choice comes from its own seeded random, so a run can be replayed.
/// </summary>
public sealed class MonkeyDriver
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToArray();
    private readonly Random _random;
    private readonly World _world;

    public MonkeyDriver(ScriptedInput input, World world, int seed)
    {
        _random = new Random(seed);
        _world = world;
        input.Driver = Act;
    }

    /// <summary>Actions taken so far.</summary>
    public long Actions { get; private set; }

    private void Act(ScriptedInput input, int frame)
    {
        int what = _random.Next(20);
        Actions++;
        switch (what)
        {
            case 0:
            case 1:
            case 2:
                input.Pointer = new Vector2(_random.Next(-50, Screen.width + 50), _random.Next(-50, Screen.height + 50));
                break;
            case 3:
                input.Pointer = _random.Next(3) switch
                {
                    0 => new Vector2(-1e7f, 1e7f),
                    1 => new Vector2(float.MaxValue, -float.MaxValue),
                    _ => new Vector2(Screen.width / 2f, _random.Next(2) == 0 ? -1e9f : 1e9f),
                };
                break;
            case 4:
            case 5:
                input.SetButton(_random.Next(3), !input.IsHeld(0));
                break;
            case 6:
                input.Pointer += new Vector2(_random.Next(-400, 400), _random.Next(-400, 400)); // a drag when a button is held
                break;
            case 7:
                input.WheelAt(frame, _random.Next(3) == 0 ? _random.Next(-100000, 100000) : _random.Next(-5, 6));
                break;
            case 8:
            case 9:
                // Escape leaves most scenes (the song list quits the game): pressed less, so runs go deeper.
                var key = Keys[_random.Next(Keys.Length)];
                if (key == Key.Escape && _random.Next(8) != 0) key = Key.Space;
                input.SetKey(key, _random.Next(2) == 0);
                break;
            case 10:
            case 11:
            case 12:
                PressAWidget(input);
                break;
            default:
                // Most frames nothing new: what is held stays held, as with a player.
                Actions--;
                break;
        }
    }

    private void PressAWidget(ScriptedInput input)
    {
        var buttons = new List<Button>();
        foreach (var b in _world.Behaviours)
            if (b is Button button && button.gameObject.activeInHierarchy && button.enabled) buttons.Add(button);
        if (buttons.Count == 0) return;
        var r = RectTransform.Of(buttons[_random.Next(buttons.Count)].gameObject).screenRect;
        input.Pointer = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        input.SetButton(0, !input.IsHeld(0));
    }
}
