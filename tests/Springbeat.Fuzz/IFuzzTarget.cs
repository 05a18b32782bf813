namespace Springbeat.Fuzz;

/// <summary>
/// One kind of untrusted input and the reader it goes through. A case ends in one of two ways: the
/// reader takes it (<see cref="Outcome.Taken"/>) or refuses it with its own clear error
/// (<see cref="Outcome.Refused"/>); anything else thrown is a failure, and a case that runs past
/// the runner's limit is a hang.
/// </summary>
public interface IFuzzTarget
{
    /// <summary>The name the command line knows it by ("map-reader").</summary>
    string Name { get; }

    /// <summary>Sets up what the cases need (the files they mutate); called once before a run.</summary>
    void Prepare(RepoFiles files);

    /// <summary>Runs one case: <paramref name="seed"/> decides every random choice, so a case can be replayed from it.</summary>
    Outcome Run(ulong seed);
}
