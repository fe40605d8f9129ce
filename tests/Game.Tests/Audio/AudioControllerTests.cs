/*
 * Plays voices, effects and music through an AudioController built from small tables and checks
 * the events the recording backend received. Each test names its table rows and, separately, the
 * clips that exist, so a row can be left without a clip on purpose. Registration happens while
 * AudioTestWorld is being constructed; the test then calls the controller and reads the recorded
 * events, the source's clip or the captured log. Voices and effects are heard on the character's
 * source, music on the service's own.
 */
using Engine;
using Engine.Audio;

namespace StreetPanic.Tests.Audio;

/// <summary>The audio service's table lookups, registration rules and playback requests.</summary>
public sealed class AudioControllerTests
{
    [Fact]
    public void PlayVoice_picks_between_the_rows_of_the_type_about_evenly()
    {
        using var w = new AudioTestWorld(
            voices: AudioTestWorld.Voices(("ouch", 0), ("argh", 0), ("other", 1)),
            clipNames: ["ouch", "argh", "other"]);
        // A fixed seed makes the random picks, and so the counts below, the same on every run.
        Rand.Seed(20261222);

        for (int i = 0; i < 400; i++) w.Controller.PlayVoice(w.Source, Constant.VoiceType.Damage);

        var counts = w.OneShots.GroupBy(e => e.Clip).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(400, counts.Values.Sum());
        // Its row has type 1 while Damage asks for type 0, so it must not be picked even though
        // its clip exists.
        Assert.False(counts.ContainsKey("other"));
        // An even choice gives 200 of 400 with a standard deviation of 10, so these limits lie
        // five deviations away.
        Assert.InRange(counts["ouch"], 150, 250);
        Assert.InRange(counts["argh"], 150, 250);
        Assert.All(w.OneShots, e => Assert.Equal("Voice", e.Source));
    }

    /// <summary>
    /// The table stores the type as a double, and 0.5 must not be cut down to 0 and taken for
    /// Damage.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.0, false)]
    [InlineData(0.0, true)]
    public void A_voice_row_matches_only_when_its_type_equals_the_requested_value_exactly(double type, bool plays)
    {
        using var w = new AudioTestWorld(voices: AudioTestWorld.Voices(("cry", type)), clipNames: ["cry"]);
        w.Controller.PlayVoice(w.Source, Constant.VoiceType.Damage);
        Assert.Equal(plays ? 1 : 0, w.OneShots.Count());
    }

    [Fact]
    public void The_first_missing_clip_ends_its_tables_registration_with_the_debug_line()
    {
        using var w = new AudioTestWorld(
            ses: AudioTestWorld.Ses(("swing", 0), ("missing", 1), ("late", 2)),
            clipNames: ["swing", "late"]);

        Assert.Contains("RegistSe:missing", w.Log.Lines);
        w.Controller.PlaySe(w.Source, Constant.SeType.Swing);
        w.Controller.PlaySe(w.Source, (Constant.SeType)1);
        w.Controller.PlaySe(w.Source, (Constant.SeType)2);

        // "late" has a clip, but its row comes after the missing one, so it was not registered and
        // stays silent.
        Assert.Equal(["swing"], w.OneShots.Select(e => e.Clip));
    }

    [Fact]
    public void A_stopped_table_does_not_stop_the_tables_after_it()
    {
        using var w = new AudioTestWorld(
            voices: AudioTestWorld.Voices(("gone", 0)),
            bgms: AudioTestWorld.Bgms((1, "nothing")),
            ses: AudioTestWorld.Ses(("swing", 0)),
            clipNames: ["swing"]);

        var lines = w.Log.Lines.Where(l => l.StartsWith("Regist", StringComparison.Ordinal)).ToArray();
        // The voice and music tables each stop at their only row, and the effects table handled
        // after them still registers "swing".
        Assert.Equal(["RegistVoice:gone", "RegistBgm:nothing"], lines);
        w.Controller.PlaySe(w.Source, Constant.SeType.Swing);
        Assert.Single(w.OneShots);
    }

    [Fact]
    public void Voices_in_quick_succession_on_one_source_overlap()
    {
        using var w = new AudioTestWorld(voices: AudioTestWorld.Voices(("cry", 0)), clipNames: ["cry"]);
        w.Controller.PlayVoice(w.Source, Constant.VoiceType.Damage);
        w.Controller.PlayVoice(w.Source, Constant.VoiceType.Damage);

        Assert.Equal([AudioEventKind.OneShot, AudioEventKind.OneShot], w.Audio.Events.Select(e => e.Kind));
        // One-shots leave the source's own clip unset, so the second voice does not replace the
        // first.
        Assert.Null(w.Source.Clip);
    }

    [Fact]
    public void PlayBgm_with_the_same_id_restarts_the_track_and_an_unknown_id_leaves_it_playing()
    {
        using var w = new AudioTestWorld(bgms: AudioTestWorld.Bgms((1, "title"), (2, "game"), (3, "unregistered")), clipNames: ["title", "game"]);
        w.Controller.PlayBgm(Constant.BgmId.Title);
        w.Host.Step();
        w.Controller.PlayBgm(Constant.BgmId.Title);

        var plays = w.Audio.Events.Where(e => e.Kind == AudioEventKind.Play).ToArray();
        Assert.Equal(2, plays.Length);
        // Music comes from the service's own source, and the repeated id gives a second Play event
        // instead of being ignored.
        Assert.All(plays, p => Assert.Equal(("AudioController", "title", true), (p.Source, p.Clip, p.Loop)));

        int before = w.Audio.Events.Count;
        // Id 99 has no row at all, while id 3 has a row whose clip was not supplied; neither may
        // touch the running track.
        w.Controller.PlayBgm((Constant.BgmId)99);
        w.Controller.PlayBgm((Constant.BgmId)3);
        Assert.Equal(before, w.Audio.Events.Count);
        Assert.Equal("title", w.Controller.BgmSource!.Clip!.Name);
        Assert.True(w.Controller.BgmSource.IsPlaying);

        w.Controller.PlayBgm(Constant.BgmId.Game);
        Assert.Equal("game", w.Controller.BgmSource.Clip!.Name);
    }

    [Fact]
    public void PlayBgm_takes_the_first_row_of_an_id()
    {
        using var w = new AudioTestWorld(bgms: AudioTestWorld.Bgms((1, "first"), (1, "second")), clipNames: ["first", "second"]);
        w.Controller.PlayBgm(Constant.BgmId.Title);
        // Both rows have clips, so only the order of the rows decides.
        Assert.Equal("first", w.Controller.BgmSource!.Clip!.Name);
    }

    [Fact]
    public void Only_the_first_sheet_of_a_table_is_read()
    {
        var voices = AudioTestWorld.Voices(("first", 0));
        // This row has the requested type and a clip too, so only its place in the second sheet
        // keeps it out.
        voices.sheets.Add(new Entity_Voice.Sheet { name = "More", list = [new Entity_Voice.Param { name = "second", type = 0 }] });
        using var w = new AudioTestWorld(voices: voices, clipNames: ["first", "second"]);

        // If both sheets were read, 20 even picks would all give "first" about once in a million
        // runs.
        for (int i = 0; i < 20; i++) w.Controller.PlayVoice(w.Source, Constant.VoiceType.Damage);
        Assert.All(w.OneShots, e => Assert.Equal("first", e.Clip));
    }

    [Fact]
    public void Play_plays_the_sources_own_clip_and_nothing_without_one()
    {
        using var w = new AudioTestWorld();
        // The source has no clip yet, so the request must leave no event and must not throw.
        w.Controller.Play(w.Source);
        Assert.Empty(w.Audio.Events);
        w.Source.Clip = AudioTestWorld.Clip("own");
        w.Controller.Play(w.Source);
        Assert.Equal([(AudioEventKind.Play, "own")], w.Audio.Events.Select(e => (e.Kind, e.Clip)));
    }

    [Fact]
    public void The_service_registers_at_start_survives_scene_changes_and_a_second_one_removes_itself()
    {
        using var w = new AudioTestWorld(voices: AudioTestWorld.Voices(("cry", 0)), clipNames: ["cry"]);
        Assert.Same(w.Controller, AudioController.Instance);
        // The service has been moved out of the scene it was built in, which lets it outlive scene
        // changes.
        Assert.Equal("KeepAcrossScenes", w.Controller.Object.Scene!.Name);

        var second = w.World.CreateObject("Second");
        second.AddComponent<AudioSource>();
        second.AddComponent<AudioController>();
        // The second controller finds the instance already taken and destroys its whole object;
        // after this step the test can see the result.
        w.Host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(w.Controller, AudioController.Instance);
        Assert.False(w.Controller.Object.IsDestroyed);
    }
}
