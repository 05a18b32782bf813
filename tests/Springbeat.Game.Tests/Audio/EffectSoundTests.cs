/*
 * Checks the game's effect sounds, first as samples and then as played. One test measures the
 * clips directly; the others listen to EffectsPlayer.SoundStarted, either while the autoplay
 * driver plays a map or while Landing is called by hand. What they hear is compared by clip name,
 * pitch and volume.
 */
using Springbeat.Engine;
using Springbeat.Game.Audio;
using Springbeat.Game.Content;
using Springbeat.Game.Play;
using Springbeat.Game.Settings;
using Springbeat.Game.Tests.Play;

namespace Springbeat.Game.Tests.Audio;

public class EffectSoundTests
{
    [Fact]
    public void Each_sound_is_made_by_our_synthesiser_heard_within_its_part_and_silent_in_its_tail()
    {
        var sounds = new EffectSounds();
        var all = new[] { sounds.PerfectLanding, sounds.GoodLanding, sounds.Star, sounds.Fall, sounds.Click };
        foreach (var sound in all)
        {
            var samples = sound.Clip.GetSamples()!;
            // The index where the tail begins. Samples before it count towards the peak; those
            // from it onwards must be exactly zero, not just quiet.
            int audible = (int)(sound.AudibleSeconds * EffectSynth.SampleRate);
            float peak = 0f, tail = 0f;
            for (int i = 0; i < samples.Length; i++)
            {
                if (i < audible) peak = MathF.Max(peak, MathF.Abs(samples[i]));
                else tail = MathF.Max(tail, MathF.Abs(samples[i]));
            }
            Assert.InRange(peak, 0.1f, 0.99f);
            Assert.Equal(0f, tail);
            Assert.Equal(EffectSynth.Tail, sound.Clip.Length - sound.AudibleSeconds, 2);
        }
        Assert.NotEqual(sounds.PerfectLanding.Clip.GetSamples(), sounds.GoodLanding.Clip.GetSamples());
    }

    [Fact]
    public void Landings_sound_by_grade_a_perfect_chain_climbs_a_little_a_star_and_a_fall_have_theirs_all_at_the_effects_level()
    {
        var map = PlayHarness.Map(new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, stars: true);
        using var h = new PlayHarness(map, prepare: s => s.SetInt(PlayerSettings.KeyEffectsVolume, 50));
        var heard = new List<(string Clip, float Pitch, float Volume)>();
        // Dividing by the source's own volume leaves the level applied on top of it, so the
        // setting of 50 must show as 0.5 for each sound.
        EffectsPlayer.Instance.SoundStarted += s => heard.Add((s.clip!.Name, s.pitch, s.outputVolume / s.volume));
        // The miss at platform 6 ends the run after six landings, which is the length of the list
        // expected below.
        var driver = new AutoplayDriver(h.Input) { MissAt = 6 };
        driver.AimOffsets[3] = 0.8f; // a good landing in the middle of the chain
        Assert.True(h.RunToResult(60 * 30));

        var landings = heard.Where(x => x.Clip.Contains("landing")).ToList();
        Assert.Equal(new[] { "perfect landing", "perfect landing", "perfect landing", "good landing", "perfect landing", "perfect landing" },
            landings.Select(x => x.Clip));
        // Up half a semitone with each perfect before it in the chain; a good landing starts the chain again.
        float step = MathF.Pow(2f, 0.5f / 12f);
        Assert.Equal(1f, landings[0].Pitch, 4);
        Assert.Equal(step, landings[1].Pitch, 4);
        // Third perfect in a row: two steps of half a semitone, so a whole semitone above the
        // first.
        Assert.Equal(step * step, landings[2].Pitch, 4);
        // Back to the plain pitch, because the good landing before it broke the chain.
        Assert.Equal(1f, landings[4].Pitch, 4);
        Assert.Contains(heard, x => x.Clip == "star");
        // Clicks are left out, so that one heard after the fall does not hide it.
        Assert.Equal("fall", heard.Last(x => x.Clip != "click").Clip);
        Assert.All(heard, x => Assert.Equal(0.5f, x.Volume, 4));
    }

    [Fact]
    public void A_long_chain_stops_climbing_at_its_ceiling()
    {
        using var h = new PlayHarness(PlayHarness.Map(new[] { 0f }));
        var heard = new List<float>();
        EffectsPlayer.Instance.SoundStarted += s => heard.Add(s.pitch);
        for (int chain = 1; chain <= 40; chain++) EffectsPlayer.Instance.Landing(true, chain);
        Assert.Equal(MathF.Pow(2f, EffectsPlayer.ChainCeiling / 12f), heard[^1], 4);
        // Index 20 is chain 21, which without a limit would be 20 × 0.5 = 10 semitones up. Being
        // equal to chain 40 shows the climb has ended by then.
        Assert.Equal(heard[^1], heard[20], 4);
    }
}
