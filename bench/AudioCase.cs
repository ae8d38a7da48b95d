using Engine;

namespace Bench;

/// <summary>Plays a one-shot over its looping clip every few frames, as tapped props do.</summary>
public sealed class Knocker : Behaviour
{
    public int Every = 20;
    public AudioClip? Knock;
    AudioSource? source;
    int frames;

    protected override void Start() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (++frames % Every == 0) source!.PlayOneShot(Knock, 0.8f);
    }
}

/// <summary>
/// 32 looping sources with one-shots starting and ending all the time: the clock moving every
/// sound, pooled one-shot voices and the sound log. With <see cref="Mix"/> set, each frame also
/// mixes one frame's worth of 44.1 kHz stereo, as the desktop player does.
/// </summary>
internal sealed class AudioCase(bool mix) : BenchCase
{
    const int Sources = 32;
    const int OutputRate = 44100;
    readonly float[] buffer = new float[2 * OutputRate / 60];

    bool Mix => mix;
    public override string Name => mix ? "audio-32-mix" : "audio-32";
    public override string Description => mix
        ? $"{Sources} looping sources and their one-shots, mixed at {OutputRate} Hz"
        : $"{Sources} looping sources and their one-shots (update only)";

    public override void WriteContent(ContentWriter content)
    {
        content.Build("Audio");
        content.Scene("Audio", """[ { "name": "Camera", "components": [ { "type": "AudioListenerComponent" } ] } ]""");
    }

    public override void Prepare(HeadlessHost host)
    {
        var hum = Tone("hum", 22050, 1.0);
        var knock = Tone("knock", 44100, 0.15);
        for (int i = 0; i < Sources; i++)
        {
            var o = new SceneObject($"Prop {i}");
            var s = o.AddComponent<AudioSource>();
            s.Clip = hum;
            s.Loop = true;
            s.Volume = 0.1f;
            s.Pitch = 0.75f + i % 4 * 0.25f;
            s.Play();
            var k = o.AddComponent<Knocker>();
            k.Knock = knock;
            k.Every = 10 + i % 7;
        }
    }

    static AudioClip Tone(string name, int rate, double seconds)
    {
        int n = (int)(rate * seconds);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = (float)Math.Sin(2 * Math.PI * 440 * i / rate) * 0.5f;
        return AudioClip.Create(name, n, 1, rate, data);
    }

    public override void Frame(HeadlessHost host)
    {
        host.Step();
        if (Mix) AudioMixer.Mix(host.Runtime.GetSystem<AudioSystem>(), buffer, OutputRate);
    }

    public override string? Check(HeadlessHost host)
    {
        var system = host.Runtime.GetSystem<AudioSystem>();
        int playing = system.Sources.Count(s => s.IsPlaying);
        return $"{playing} sources playing; {system.SoundLog.Count + system.SoundLog.Dropped} sound events logged";
    }
}
