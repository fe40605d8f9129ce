/*
 * Builds a small world where an AudioController can be tested without booting the game. The
 * constructor starts the log capture, registers a scene that creates the service and a separate
 * source, boots that scene and steps once, so both are ready when a test begins. Tests describe
 * their tables with Voices, Ses and Bgms, call the controller and read the outcome from Audio or
 * OneShots.
 */
using Engine;
using Engine.Audio;

namespace StreetPanic.Tests.Audio;

/// <summary>
/// A stepped world with an audio service given small tables and silent clips, and a character's audio source
/// ("Voice") to play on. Every request ends up in the recording backend's events.
/// </summary>
internal sealed class AudioTestWorld : IDisposable
{
    public AudioTestWorld(Entity_Voice? voices = null, Entity_Bgm? bgms = null, Entity_Se? ses = null,
        string[]? clipNames = null, SettingsStore? settings = null)
    {
        // The capture comes first so that lines logged during registration, such as those for
        // missing clips, are kept.
        Log = new LogCapture();
        World = new World(new WorldOptions { Settings = settings });
        Host = new ManualHost(World);
        // Only these names have clips, and all three tables share them; a row naming anything else
        // counts as missing.
        var clips = (clipNames ?? []).Select(Clip).ToArray();
        // Boot runs this callback, which fills Controller and Source; until then both are null.
        World.Scenes.Register("Audio", scene =>
        {
            var service = scene.CreateObject("AudioController");
            var music = service.AddComponent<AudioSource>();
            music.Channel = AudioChannel.Music;
            music.Loop = true;
            Controller = service.AddComponent<AudioController>();
            Controller.Setup(voices ?? new Entity_Voice(), clips, bgms ?? new Entity_Bgm(), clips, ses ?? new Entity_Se(), clips);
            Source = scene.CreateObject("Voice").AddComponent<AudioSource>();
        });
        World.Boot("Audio");
        Host.Step();
    }

    public LogCapture Log { get; }
    public World World { get; }
    public ManualHost Host { get; }
    public AudioController Controller { get; private set; } = null!;
    public AudioSource Source { get; private set; } = null!;
    public RecordingAudioBackend Audio => (RecordingAudioBackend)World.Audio;

    public IEnumerable<AudioEvent> OneShots => Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot);

    /// <summary>
    /// The sample count is a tenth of the sample rate, which keeps the clip short, and a new array
    /// is all zeros, so it is silent.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, new float[4410], 44100);

    public static Entity_Voice Voices(params (string Name, double Type)[] rows)
    {
        var table = new Entity_Voice();
        table.sheets.Add(new Entity_Voice.Sheet { name = "Voice", list = rows.Select((r, i) => new Entity_Voice.Param { id = i, name = r.Name, type = r.Type }).ToList() });
        return table;
    }

    public static Entity_Se Ses(params (string Name, int Type)[] rows)
    {
        var table = new Entity_Se();
        table.sheets.Add(new Entity_Se.Sheet { name = "Se", list = rows.Select((r, i) => new Entity_Se.Param { id = i, name = r.Name, type = r.Type }).ToList() });
        return table;
    }

    /// <summary>
    /// Music rows bring their own ids because PlayBgm looks them up by id; the other two tables
    /// number their rows by position.
    /// </summary>
    public static Entity_Bgm Bgms(params (int Id, string Name)[] rows)
    {
        var table = new Entity_Bgm();
        table.sheets.Add(new Entity_Bgm.Sheet { name = "Bgm", list = rows.Select(r => new Entity_Bgm.Param { id = r.Id, name = r.Name }).ToList() });
        return table;
    }

    public void Dispose()
    {
        // The service must go too, or the next one created on this thread would find the instance
        // taken and remove itself. ToArray takes a snapshot, so the loop does not depend on the
        // live scene list.
        foreach (var scene in World.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                World.DestroyImmediate(root);
        Log.Dispose();
    }
}
