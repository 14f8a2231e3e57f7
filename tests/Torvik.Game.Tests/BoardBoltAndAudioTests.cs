/*
 * Checks how a screw's bolt moves and looks when it is lifted and put back, and how the audio
 * manager loads and plays its clips. The bolt tests build a fresh frozen one-screw board, tap it,
 * run the simulation and then read poses, so an expected value depends on how long was run before
 * it. The audio tests create an AudioManager in a Simulation load callback and read its clip table
 * and sources directly. The two groups meet in AudioManager.Instance, whose unpin and pinin
 * sources play when a bolt is picked or put back.
 */
using System.Numerics;
using Torvik.Platform;
using Torvik.Platform.Testing;
using static Torvik.Game.Tests.Fixture;

namespace Torvik.Game.Tests;

/// <summary>
/// The 0.6 s runs outlast a lift or a drive-in, so poses read after them are final; poses read
/// straight after a tap are still in motion.
/// </summary>
public class BoardBoltTests
{
    // One free screw, and a plate parked above so that the level is not won.
    private static BoardRig OneScrew() => new(Level(new[] { Hole("M", 0, 0) }, new[] { Capsule("p", 1, 0, 3, 2, 0.8f) }, new[] { Screw("M") }), frozen: true);

    [Fact]
    public void A_lifted_bolt_sits_01_up_tilted_40_and_turned_once()
    {
        var rig = OneScrew();
        var bolt = rig.ScrewIn("M").boltsController!.trans_Bolts!.transform;
        rig.Tap("M");
        rig.Sim.Run(0.6f);
        Assert.Equal(0.1f, bolt.localPosition.Y, 4);
        Assert.Equal(0f, bolt.localPosition.X, 4);
        var e = bolt.localEulerAngles;
        Assert.Equal(40f, e.X, 2);
        // Z is compared with 360 rather than 0 so that the full turn shows; an angle wrapped to
        // below 360 would read 0 and fail here.
        Assert.Equal(360f, e.Z, 2);
        Assert.Equal(Vector3.Zero, rig.ScrewIn("M").transform.position);   // only the bolt moves
    }

    [Fact]
    public void The_bolt_look_follows_a_lifting_bolt_and_rests_with_it()
    {
        var rig = OneScrew();
        var look = rig.ScrewIn("M").boltsController!.look!;
        var shadow = look.shadow!;
        // These frames come first so that the look has switched off and the shadow's resting place
        // can be read; the end of the test compares against that place exactly.
        rig.Sim.Step(3);
        Assert.False(look.enabled);                         // a bolt at rest: its look does no work
        var rest = shadow.localPosition;

        rig.Tap("M");
        rig.Sim.Run(0.6f);
        Assert.Equal(0.03f + 0.13f, shadow.localPosition.X, 4);   // slid out and grown for a bolt 0.1 up
        Assert.Equal(1.3f, shadow.localScale.X, 4);
        Assert.Equal(1f + BoltLook.LiftGrowth, look.head!.localScale.X, 4);
        Assert.False(look.enabled);                         // the lift is over: at rest again

        look.Shake();                                       // a shake wakes it, and it rests after
        Assert.True(look.enabled);
        rig.Sim.Run(0.6f);
        Assert.False(look.Shaking);
        Assert.Equal(Vector3.Zero, look.head.localPosition);
        Assert.False(look.enabled);

        rig.Tap("M");                                       // put back
        rig.Sim.Run(0.6f);
        Assert.Equal(rest, shadow.localPosition);
        Assert.Equal(1f, shadow.localScale.X, 4);
    }

    [Fact]
    public void An_interrupted_lift_stops_where_it_is_and_drives_back_in_from_there()
    {
        var rig = OneScrew();
        var bolt = rig.ScrewIn("M").boltsController!.trans_Bolts!.transform;
        var audio = AudioManager.Instance;
        rig.Tap("M");                      // pressed on the first frame, released on the second
        float mid = bolt.localPosition.Y;
        // Bounds just inside 0 and 0.1 prove the lift has begun but not finished. Without this
        // check the second tap might only exercise an ordinary put-back.
        Assert.InRange(mid, 0.001f, 0.099f);
        float unpinTime = audio.unpin!.time;

        rig.Tap("M");                      // put back before the lift finished
        Assert.True(bolt.localPosition.Y < mid, "the drive-in starts from the pose the lift reached");
        Assert.True(audio.pinin!.isPlaying, $"pinin clip {audio.pinin.clip?.name} t {audio.pinin.time} len {audio.pinin.clip?.length}");
        rig.Sim.Run(0.6f);
        Assert.Equal(0f, bolt.localPosition.Y, 4);
        var e = bolt.localEulerAngles;
        Assert.Equal(0f, e.X, 2);
        // The drive-in turns the opposite way and ends a full turn below zero, although the lift
        // it cut short had not completed its own turn.
        Assert.Equal(-360f, e.Z, 2);

        // Picking again restarts the unpin sound from its beginning.
        rig.Sim.Run(0.1f);
        rig.Tap("M");
        // Both positions are read straight after a pick, so they should nearly agree; a sound
        // carried on from the first pick could be about 0.7 s further along.
        Assert.True(audio.unpin.time < unpinTime + 0.05f, $"unpin sound at {audio.unpin.time}");
    }
}

public class BoardAudioTests
{
    private static Simulation Sim() => new(Resources.FindContentRoot());

    [Fact]
    public void The_table_loads_19_clips_and_none_for_Button2()
    {
        var sim = Sim();
        AudioManager? m = null;
        sim.Load(_ => m = new SceneObject("AudioManager").AddComponent<AudioManager>());
        Assert.Equal(19, m!.Clips.Count);
        Assert.False(m.Clips.ContainsKey(Audio.Button2));
        Assert.All(m.Clips, kv => Assert.NotNull(kv.Value));
        Assert.Equal(m.Clips[Audio.Pin], m.pinin!.clip);
        Assert.Equal(m.Clips[Audio.Unpin], m.unpin!.clip);
        Assert.DoesNotContain(sim.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_clip_leaves_an_empty_entry_and_loading_goes_on()
    {
        // The content root is a temp folder expected not to exist, so no clip can be found. The
        // table must still hold its 19 keys, each with a null value.
        using var sim = new Simulation(Path.Combine(Path.GetTempPath(), "torvik-no-audio"), layers: GameLayers.Table);
        AudioManager? m = null;
        sim.Load(_ => m = new SceneObject("AudioManager").AddComponent<AudioManager>());
        Assert.Equal(19, m!.Clips.Count);
        Assert.All(m.Clips, kv => Assert.Null(kv.Value));
    }

    [Fact]
    public void Random_hit_draws_only_hits_about_a_third_each()
    {
        var counts = new Dictionary<Audio, int>();
        // With 6000 draws each hit is expected 2000 times, and 1700 to 2300 is accepted. The
        // standard deviation is about 37, so a fair draw practically cannot fail by chance.
        const int n = 6000;
        for (int i = 0; i < n; i++)
        {
            var a = AudioManager.RandomHitPlateAudio();
            counts[a] = counts.GetValueOrDefault(a) + 1;
        }
        // Comparing the sorted keys catches both a hit that is never drawn and a sound that is not
        // a hit.
        Assert.Equal(new[] { Audio.Hit1, Audio.Hit2, Audio.Hit3 }, counts.Keys.OrderBy(k => k));
        Assert.All(counts.Values, c => Assert.InRange(c, n / 3 - 300, n / 3 + 300));
    }

    [Fact]
    public void Space_starts_the_music_silent_once_and_a_changed_loop_restarts_it()
    {
        var sim = Sim();
        AudioManager? m = null;
        sim.Load(_ => m = new SceneObject("AudioManager").AddComponent<AudioManager>());
        sim.Step();
        sim.PressKey(Key.Space);
        var music = m!.MusicSource!;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal(0f, music.volume);
        Assert.Same(m.Clips[Audio.Music], music.clip);

        sim.Run(0.5f);
        float t = music.time;
        sim.PressKey(Key.Space);
        // This holds only while the clip is longer than the time played, since a looping clip that
        // wrapped round would also read a smaller position.
        Assert.True(music.time >= t, "the second press does not restart it");

        m.PlayMusic(Audio.Music, false);
        Assert.False(music.loop);
        Assert.True(music.time < 0.05f);
    }

    [Fact]
    public void Pause_holds_every_source_and_resume_lets_them_go_on()
    {
        var sim = Sim();
        AudioManager? m = null;
        sim.Load(_ => m = new SceneObject("AudioManager").AddComponent<AudioManager>());
        m!.unpin!.Play();
        sim.Step(3);
        m.PauseAudio();
        // The position is read after the pause, so the six frames that follow must leave it
        // unchanged, and it must grow again after the resume.
        float t = m.unpin.time;
        sim.Step(6);
        Assert.Equal(t, m.unpin.time, 4);
        m.ResumeAudio();
        sim.Step(3);
        Assert.True(m.unpin.time > t);
    }

    [Fact]
    public void Of_two_managers_one_remains()
    {
        var sim = Sim();
        AudioManager? a = null, b = null;
        sim.Load(_ =>
        {
            a = new SceneObject("A").AddComponent<AudioManager>();
            b = new SceneObject("B").AddComponent<AudioManager>();
        });
        Assert.Equal(19, b!.Clips.Count);   // the duplicate loaded its clips before it went
        sim.Step();
        Assert.Same(a, AudioManager.Instance);
        // The variable still refers to the C# object, so a null check would not do; the conversion
        // to bool turns false once the component is destroyed.
        Assert.False(b);
    }
}
