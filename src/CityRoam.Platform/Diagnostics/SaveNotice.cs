using RL = Raylib_cs.Raylib;

namespace CityRoam.Platform.Diagnostics;

/// <summary>
/// A small line at the foot of the screen while the player's progress cannot reach the disk (full, read only, a
/// file the game may not read), so nobody plays on believing it is kept. It goes once a save succeeds.
/// </summary>
public sealed class SaveNotice : EngineSystem
{
    public override int Order => 995;

    /// <summary>What the notice says this frame; null when there is nothing to say.</summary>
    public string? Text => Engine.Prefs.SaveProblem;

    public static SaveNotice Of(Engine engine) => engine.GetSystem<SaveNotice>() ?? engine.AddSystem(new SaveNotice());

    /// <summary>Called by the renderer after the UI.</summary>
    internal void Draw()
    {
        if (Text is not { } text)
            return;
        const int size = 18, pad = 6;
        var width = RL.MeasureText(text, size);
        var x = 10;
        var y = RL.GetScreenHeight() - size - 2 * pad - 10;
        RL.DrawRectangle(x, y, width + 2 * pad, size + 2 * pad, new Raylib_cs.Color(120, 20, 20, 210));
        RL.DrawText(text, x + pad, y + pad, size, new Raylib_cs.Color(255, 240, 200, 255));
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }
}
