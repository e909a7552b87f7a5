// Each test's engine is current only in its own flow, so test classes run side by side. The few that change
// something the whole process shares sit in the serial collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

/// <summary>
/// Tests that change what the whole process shares (the console's error writer, an environment variable): they run
/// alone, after the parallel ones.
/// </summary>
[CollectionDefinition(ProcessWide.Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
