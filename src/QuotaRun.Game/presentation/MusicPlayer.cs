using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The background music: one player for the whole run, kept across scene loads. It picks its clip by
/// the name of each loaded scene, so the track goes on where the clip stays the same and starts from
/// the beginning where it changes, and it mutes itself (without stopping) unless "music" is 1.
/// </summary>
public sealed class MusicPlayer : Component
{
    public AudioSource? music;
    public Scene? scene;
    /// <summary>Every scene that is not a level.</summary>
    public AudioClip? main;
    /// <summary>"Level2".</summary>
    public AudioClip? level2;
    /// <summary>"Level1" and "Level3".</summary>
    public AudioClip? other;

    private bool _subscribed;

    protected override void OnCreated()
    {
        // A copy in a scene loaded later (the menu on every return) gives way to the first player.
        if (FindAll<MusicPlayer>().Count < 2) Object.KeepAcrossLoads();
        else Destroy(Object);
    }

    protected override void Start()
    {
        scene = Runtime.ActiveScene;
        Runtime.SceneLoaded += onSceneLoaded;
        _subscribed = true;
        music = GetComponent<AudioSource>();
        if (music == null) return;
        music.Clip = clipFor(scene.Name);
        music.Play();
    }

    protected override void Update()
    {
        if (music != null) music.mute = Runtime.Settings.GetInt(StoredValues.Music, 0) != 1;
    }

    public void onSceneLoaded(Scene loaded)
    {
        if (music == null || music.IsDestroyed) return;
        music.Clip = clipFor(loaded.Name);
        if (!music.IsPlaying) music.Play();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) Runtime.SceneLoaded -= onSceneLoaded;
    }

    private AudioClip? clipFor(string sceneName) => sceneName switch
    {
        SceneNames.Level1 or SceneNames.Level3 => other,
        SceneNames.Level2 => level2,
        _ => main,
    };
}
