/*
 * Makes audio loadable from data: source and listener components go into a given component
 * registry, mixer entries into the bundle decoders. Register does both and can be repeated, for
 * the same registry or another. The component kinds are checked per registry, while the mixer
 * decoder is guarded by one flag for the whole process.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Scene;

namespace Realm.Engine.Audio;

/// <summary>The sound kinds templates can carry, with their fields.</summary>
public static class AudioComponents
{
    /// <summary>Bundle entries of this kind are mixers in <see cref="AudioMixer.FromJson"/> form.</summary>
    public const string MixerEntryType = "audiomixer";

    private static int s_decoderRegistered;

    /// <summary>Makes bundles read mixer entries; once per process.</summary>
    public static void RegisterMixerDecoder()
    {
        // Exchange returns the previous value, so of several racing callers just one sees 0 and
        // goes on to register.
        if (Interlocked.Exchange(ref s_decoderRegistered, 1) == 1) return;
        BundleDecoders.Register(MixerEntryType, (ctx, bytes) => AudioMixer.FromJson(ctx.AssetName, System.Text.Encoding.UTF8.GetString(bytes)));
    }

    public static void Register(ComponentRegistry registry)
    {
        // Comes before the early return, so the decoder is registered even when the registry
        // already holds the components.
        RegisterMixerDecoder();
        // AudioSource stands for both kinds here: a registry that has it is not given
        // AudioListener either.
        if (registry.TryGet("AudioSource", out _)) return;
        registry.Register<AudioSource>("AudioSource", t => t
            .AssetField<AudioClip>("clip", c => c.Clip, (c, v) => c.Clip = v)
            .Field("volume", c => c.Volume, (c, v) => c.Volume = v)
            .Field("pitch", c => c.Pitch, (c, v) => c.Pitch = v)
            .Field("loop", c => c.Loop, (c, v) => c.Loop = v)
            .Field("mute", c => c.Mute, (c, v) => c.Mute = v)
            .Field("playOnAwake", c => c.PlayOnAwake, (c, v) => c.PlayOnAwake = v)
            .Field("priority", c => c.Priority, (c, v) => c.Priority = v)
            .Field("panStereo", c => c.PanStereo, (c, v) => c.PanStereo = v)
            .Field("spatialBlend", c => c.SpatialBlend, (c, v) => c.SpatialBlend = v)
            .Field("rolloffMode", c => c.RolloffMode, (c, v) => c.RolloffMode = v)
            .Field("minDistance", c => c.MinDistance, (c, v) => c.MinDistance = v)
            .Field("maxDistance", c => c.MaxDistance, (c, v) => c.MaxDistance = v));
        registry.Register<AudioListener>("AudioListener", _ => { });
    }
}
