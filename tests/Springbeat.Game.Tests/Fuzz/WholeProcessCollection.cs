namespace Springbeat.Game.Tests.Fuzz;

/// <summary>Tests that measure the whole process (its heap): they run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}
