namespace CityRoam;

/// <summary>
/// What a developer build plugs into the game's start (the benchmark, the monkey, the soak run, the test scenes).
/// The game ships without one; <see cref="Program.Run"/> takes it from the developer tools' own program.
/// </summary>
public interface IDevTools
{
    /// <summary>Usage lines of the tools' own options, printed after the game's.</summary>
    string Usage { get; }

    /// <summary>Adds the tools' scenes after the game's own, so the game's build indexes stay as they are.</summary>
    void AddScenes(SceneRegistry registry, bool bench);

    /// <summary>
    /// Takes the tools' options out of the command line. Returns an exit status when a tool ran in place of the
    /// game, null when the game should run.
    /// </summary>
    int? RunInstead(List<string> args, DataLoad data);

    /// <summary>Called once the host exists, before the first scene loads.</summary>
    void Attach(GameHost host);
}
