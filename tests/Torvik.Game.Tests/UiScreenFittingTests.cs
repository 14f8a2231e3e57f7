/*
 * Tests three small interface behaviours in simulated time: an inset that moves a rectangle's top
 * edge, an object that hides itself after a delay, and a button's scale pulse. Each test builds
 * bare scene objects in code, lets the simulation run, then reads the objects' state back. No
 * level is loaded, so the simulation is given a content path that these tests never fill.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;

namespace Torvik.Game.Tests;

public class UiScreenFittingTests
{
    private readonly Simulation sim = new(Path.Combine(Path.GetTempPath(), "torvik-no-content"), layers: GameLayers.Table);

    /// <summary>
    /// A non-zero inset replaces the starting top offset of -5 with -0.7 times the inset: 100 gives
    /// -70 and 34 gives -23.8. Zero leaves -5 as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f)]
    [InlineData(100f, -70f)]
    [InlineData(34f, -23.8f)]
    public void Safe_area_inset_lowers_the_top_edge(float inset, float top)
    {
        sim.Engine.Screen.safeAreaBottom = inset;
        var o = new SceneObject("banner area");
        var rect = o.AddComponent<UIRect>();
        rect.offsetMax = new Vector2(12f, -5f);
        o.AddComponent<SafeAreaCheck>();
        sim.Step();
        Assert.Equal(12f, rect.offsetMax.X);
        Assert.Equal(top, rect.offsetMax.Y, 3);

        // Runs once: a later change of the safe area is not followed.
        sim.Engine.Screen.safeAreaBottom = 300f;
        sim.Step();
        Assert.Equal(top, rect.offsetMax.Y, 3);
    }

    [Fact]
    public void Turnoff_hides_its_object_two_seconds_after_each_enabling()
    {
        var o = new SceneObject("toast");
        o.AddComponent<Turnoff>();
        // The two runs bracket the limit: still visible at 1.9 seconds, hidden by 2.1. The second
        // round shows that the count starts afresh on enabling.
        sim.Run(1.9f);
        Assert.True(o.activeSelf);
        sim.Run(0.2f);
        Assert.False(o.activeSelf);

        o.SetActive(true);
        sim.Run(1.9f);
        Assert.True(o.activeSelf);
        sim.Run(0.2f);
        Assert.False(o.activeSelf);
    }

    private (Button button, Animator animator) MakeButton(bool active)
    {
        var o = new SceneObject("play");
        var animator = o.AddComponent<Animator>();
        var button = o.AddComponent<Button>();
        o.SetActive(active);
        return (button, animator);
    }

    [Fact]
    public void Pulse_on_an_inactive_button_does_nothing()
    {
        var (button, animator) = MakeButton(active: false);
        ButtonAnimation.Anim_Scale_In_Out(button);
        sim.Run(1f);
        Assert.True(animator.enabled);
        Assert.Equal(Vector3.One, button.transform.localScale);
    }

    [Fact]
    public void Pulse_grows_and_shrinks_until_put_back_to_normal()
    {
        var (button, animator) = MakeButton(active: true);
        ButtonAnimation.Anim_Scale_In_Out(button);
        Assert.False(animator.enabled);

        sim.Run(0.5f);
        float grown = button.transform.localScale.X;
        Assert.InRange(grown, 1.05f, 1.1f);
        sim.Run(1.0f);
        Assert.True(button.transform.localScale.X > 1f);

        int otherRoutineTicks = 0;
        button.StartCoroutine(Ticker(() => otherRoutineTicks++));
        ButtonAnimation.Anim_Normal(button);
        // Read after the stop, so an unchanged count 2.5 seconds later proves that Anim_Normal
        // ended the button's other coroutine too, not the pulse alone.
        int ticksAtStop = otherRoutineTicks;
        Assert.True(animator.enabled);

        sim.Run(2.5f);
        Assert.Equal(Vector3.One, button.transform.localScale);
        Assert.Equal(ticksAtStop, otherRoutineTicks);
    }

    [Fact]
    public void Pulse_disabled_mid_cycle_puts_itself_back_to_normal()
    {
        var (button, animator) = MakeButton(active: true);
        ButtonAnimation.Anim_Scale_In_Out(button);
        sim.Run(0.3f);
        // Only the component is switched off and Anim_Normal is not called here, so the pulse
        // itself has to restore the scale and the animator.
        button.enabled = false;
        sim.Run(3f);
        Assert.True(animator.enabled);
        Assert.Equal(Vector3.One, button.transform.localScale);
    }

    private static System.Collections.IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
