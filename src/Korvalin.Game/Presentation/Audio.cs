using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Sounds;

namespace Korvalin.Game.Presentation;

/// <summary>
/// Plays sound effects by name: a name selects every clip under "Audio" whose name contains it, and one of
/// them plays, flat or at a world position. Sources are pooled per clip; a clip that is still sounding plays
/// again on a temporary source so overlapping effects are not cut off.
/// </summary>
public sealed class Audio : Behaviour
{
    public const string ClipFolder = "Audio";
    public const string SoundEffectsKey = "settings.soundEffects";

    /// <summary>The slowest playback a temporary source is kept alive for (a silent pitch would keep it forever).</summary>
    public const float MinimumPitch = 0.05f;

    private readonly List<AudioSource> _audioSources = [];
    private List<AudioClip>? _clips;

    public static Audio? Instance => Host.CurrentOrNull?.Get<Audio>();

    /// <summary>The pooled sources, at most one per clip.</summary>
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    /// <summary>Sound effects are on unless the stored text is "False".</summary>
    public static bool SoundEffectsOn(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Preferences.GetString(SoundEffectsKey, "") != "False";
    }

    public void Play(string id) => PlayClips(Select(id), Vector2.Zero, false);

    public void Play(IReadOnlyList<AudioClip> clips) => PlayClips(clips, Vector2.Zero, false);

    public void PlayAtPosition(string id, Vector2 position, bool varyPitch) => PlayClips(Select(id), position, varyPitch);

    public void PlayAtPosition(IReadOnlyList<AudioClip> clips, Vector2 position) => PlayClips(clips, position, false);

    /// <summary>Stops every pooled source whose clip is named exactly <paramref name="id"/>.</summary>
    public void Stop(string id)
    {
        foreach (var source in _audioSources)
        {
            if (source.Clip is { } clip && string.Equals(ClipName(clip), id, StringComparison.Ordinal)) source.Stop();
        }
    }

    /// <summary>The clips whose name contains <paramref name="id"/>.</summary>
    public List<AudioClip> Select(string id)
    {
        var result = new List<AudioClip>();
        if (string.IsNullOrEmpty(id)) return result;
        foreach (var clip in AllClips())
        {
            if (ClipName(clip).Contains(id, StringComparison.Ordinal)) result.Add(clip);
        }

        return result;
    }

    protected override void Awake()
    {
        Host!.Register(this);

        // Made now, not lazily by the first sound: a sound may start inside the physics step.
        AudioSystem.Of(Host);
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    private List<AudioClip> AllClips()
    {
        if (_clips is not null) return _clips;
        var host = Host!;
        _clips = [];
        foreach (var path in host.Resources.List<AudioClip>(ClipFolder))
        {
            if (host.Resources.Load<AudioClip>(path) is { } clip) _clips.Add(clip);
        }

        return _clips;
    }

    private void PlayClips(IReadOnlyList<AudioClip> clips, Vector2 position, bool varyPitch)
    {
        var host = Host;
        if (host is null || clips.Count == 0 || !SoundEffectsOn(host)) return;
        var clip = clips[host.Random.Next(clips.Count)];
        _audioSources.RemoveAll(s => s.IsDestroyed);
        var pooled = _audioSources.Find(s => ReferenceEquals(s.Clip, clip));
        if (pooled is not null && pooled.IsPlaying)
        {
            var temporary = CreateSource(ClipName(clip) + " (Temp)", clip, position, varyPitch);
            temporary.Play();
            Destroy(temporary.GameObject, TemporaryLifetime(clip, temporary.Pitch));
            return;
        }

        if (pooled is not null)
        {
            pooled.Transform.Position = position;
            pooled.Play();
            return;
        }

        var source = CreateSource(ClipName(clip), clip, position, varyPitch);
        _audioSources.Add(source);
        source.Play();
    }

    private AudioSource CreateSource(string name, AudioClip clip, Vector2 position, bool varyPitch)
    {
        var host = Host!;
        var obj = new GameObject(name, host);
        obj.Transform.SetParent(Transform, false);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        if (position != Vector2.Zero)
        {
            source.SpatialBlend = 1;
            source.MinDistance = 3;
            obj.Transform.Position = position;
        }

        if (varyPitch) source.Pitch = 0.7f + (0.6f * (float)host.Random.NextDouble());
        return source;
    }

    /// <summary>
    /// How long a temporary source lives: a clip played below normal pitch lasts longer than its length, and cutting
    /// it at the length would lose its tail.
    /// </summary>
    public static float TemporaryLifetime(AudioClip clip, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var speed = float.IsFinite(pitch) ? Math.Abs(pitch) : 1;
        return clip.Length / Math.Max(speed, MinimumPitch);
    }

    private static string ClipName(AudioClip clip)
    {
        var name = clip.Name;
        var slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }
}
