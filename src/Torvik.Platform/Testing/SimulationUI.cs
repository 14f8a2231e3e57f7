namespace Torvik.Platform.Testing;

public static class SimulationUIExtensions
{
    /// <summary>Taps the pointer at the centre of a button on the screen, the way a player would.</summary>
    public static void TapButton(this Simulation sim, Button button) => sim.TapScreen(UI.ScreenCenter(button));
}
