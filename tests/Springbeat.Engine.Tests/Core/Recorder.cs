/*
 * Logs lifecycle callbacks from any number of behaviours into one list, so that a test can check
 * their order across objects.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Core;

/// <summary>Writes every callback it gets into a shared list, tagged with its label.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static and shared by all instances: entries stay until a test clears or replaces the list.
    /// </summary>
    public static List<string> Calls = new();
    public string Label = "?";

    protected internal override void Awake() => Calls.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Calls.Add($"{Label}.OnEnable");
    protected internal override void Start() => Calls.Add($"{Label}.Start");
    protected internal override void Update() => Calls.Add($"{Label}.Update");
    protected internal override void OnDisable() => Calls.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
}
