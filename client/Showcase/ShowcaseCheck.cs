/*
 * Drives the showcase through simulated taps and back presses and turns what it observes into an
 * exit code. Run first steps frames, then looks up the device, state and pool that the later
 * checks read. All checks share one live engine and go in a fixed order; the tap and back-key
 * checks compare counters read before and after the input. A failed check is recorded and the run
 * goes on, while a missing device, state or pool ends it at once.
 */
using System.Globalization;
using QM.Platform;
using QM.Platform.Testing;
using QM.Runtime.Engine;
using QM.Toolkit;

namespace QM.Client;

/// <summary>
/// The showcase without a window, checking itself through the UI driver on the virtual sound
/// device: taps on a disabled and an answering scheme, the back key over a popup and with nothing
/// shown, music on its one source, and bursts against the pool's limits. Exit 0 when all hold.
/// </summary>
public static class ShowcaseCheck
{
    /// <summary>
    /// Each grid button is named after its scheme, so this prefix plus nameof of the enum member
    /// gives the full path to click.
    /// </summary>
    const string Grid = "Showcase/Canvas/Grid/";

    public static int Run(Host host, int frames)
    {
        var engine = host.Engine;
        var device = engine.Audio.Device as VirtualAudioDevice;
        var driver = new UiDriver(host);
        var failures = new List<string>();
        void Expect(bool ok, string what)
        {
            Console.WriteLine((ok ? "ok   " : "FAIL ") + what);
            if (!ok) failures.Add(what);
        }

        // A smaller or zero frame count is raised to 30; the world check below needs at least
        // three frames behind it.
        driver.StepFrames(Math.Max(30, frames));
        var state = engine.FindObjectOfType<ShowcaseState>();
        var pool = engine.FindObjectOfType<AudioPool>();
        Expect(device != null && state != null && pool != null, "showcase built on the virtual sound device");
        if (device == null || state == null || pool == null) return 1;

        var world = engine.FindByPath("ShowcaseWorld");
        var missing = world == null ? new[] { "the world" } : ShowcaseWorld.CheckHeadless(world);
        Expect(missing.Count == 0, "the 3D world reaches the renderer" + (missing.Count == 0 ? "" : ": missing " + string.Join(", ", missing)));

        Expect(pool.sources.Count(s => s.PlayInfo?.AudioGroup == AudioGroup.Ambient && s.Source.IsPlaying) == 1, "menu music plays on one source");

        // The device's count runs on through the whole check, so it is read again before each tap
        // and only the difference is judged.
        int started = device.Started;
        driver.Click(Grid + nameof(ButtonColor.FLAT_DISABLED));
        driver.StepFrames(2);
        Expect(state.TapsOf(ButtonColor.FLAT_DISABLED) == 0, "FLAT_DISABLED ignores the tap");
        Expect(device.Started - started == 1, "FLAT_DISABLED sounds only the press");

        started = device.Started;
        driver.Click(Grid + nameof(ButtonColor.FLAT_DISABLED_ACTIVE));
        driver.StepFrames(2);
        Expect(state.TapsOf(ButtonColor.FLAT_DISABLED_ACTIVE) == 1, "FLAT_DISABLED_ACTIVE clicks");
        // the press, the click, and the error sound of the toast it answers with
        Expect(device.Started - started == 3, "FLAT_DISABLED_ACTIVE sounds press, click and error toast");

        int minimised = engine.MinimiseRequests;
        driver.Click("Showcase/Canvas/Controls/Popup");
        driver.StepFrames(3);
        var popups = PopupManager.Maybe;
        Expect(popups?.current?.Popup is ErrorPopup, "the catalogue's popup shows");
        driver.PressBack();
        driver.StepFrames(2);
        Expect(popups?.current == null && engine.MinimiseRequests == minimised, "Escape over the popup closes it only");
        driver.PressBack();
        driver.StepFrames(1);
        Expect(engine.MinimiseRequests == minimised + 1, "Escape with nothing shown minimises");

        var clip = AudioSynth.Tone("burst", Waveform.Triangle, 220, 220, 0.3f);
        int fireAccepted = 0, peakFire = 0;
        for (int i = 0; i < 24; i++)
        {
            for (int k = 0; k < 3; k++)
                if (pool.PlayClip(new AudioPlayInfo { Clip = clip, AudioGroup = AudioGroup.PlayerFire })) fireAccepted++;
            peakFire = Math.Max(peakFire, pool.sources.Count(s => s.PlayInfo?.AudioGroup == AudioGroup.PlayerFire));
            driver.StepFrames(2);
        }
        Expect(peakFire == 8, string.Create(CultureInfo.InvariantCulture, $"gunfire burst holds at most 8 sources (peak {peakFire}, {fireAccepted} of 72 started)"));
        // The loop asks 72 times over 24 rounds. With at most 8 sources held at once, more than 8
        // starts show that sources were freed and taken again, and fewer than 24 mean an average
        // below one start per round.
        Expect(fireAccepted is > 8 and < 24, "gunfire is rate limited but keeps playing as sources free");
        int deaths = 0;
        // No frame is stepped between these four calls, so they compete within one frame and
        // exactly three may be accepted.
        for (int k = 0; k < 4; k++)
            if (pool.PlayClip(new AudioPlayInfo { Clip = clip, AudioGroup = AudioGroup.EnemyDeath })) deaths++;
        Expect(deaths == 3, "a fourth enemy death in one frame is dropped");

        engine.Shutdown();
        Console.WriteLine(failures.Count == 0 ? "showcase check passed" : "showcase check failed: " + string.Join("; ", failures));
        return failures.Count == 0 ? 0 : 1;
    }
}
