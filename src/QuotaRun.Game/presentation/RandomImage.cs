using System.Collections;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The rolling picture of the map selectors: every 0.3 seconds a random one of <see cref="randomImages"/>,
/// until <see cref="setImage"/> stops it on the chosen level's picture.
/// </summary>
public sealed class RandomImage : Component
{
    /// <summary>The pictures, in the order of the level indexes passed to <see cref="setImage"/>.</summary>
    public Sprite[] randomImages = Array.Empty<Sprite>();
    public Image? imageHolder;
    public Routine? rollingRoutine;

    // Set by setImage; a choice made before the first run keeps the rolling from ever starting.
    private bool _stopped;

    protected override void Start()
    {
        if (_stopped) return;
        rollingRoutine = StartRoutine(nameof(randomImageTimer));
    }

    public IEnumerator randomImageTimer()
    {
        while (true)
        {
            yield return new Wait(0.3f);
            if (imageHolder != null && randomImages.Length > 0)
                imageHolder.sprite = randomImages[Runtime.Random.Range(0, randomImages.Length)];
        }
    }

    /// <summary>Stops the rolling for good and shows picture <paramref name="index"/> (an index outside the set leaves the last one shown).</summary>
    public void setImage(int index)
    {
        _stopped = true;
        StopRoutine(rollingRoutine);
        if (imageHolder != null && index >= 0 && index < randomImages.Length)
            imageHolder.sprite = randomImages[index];
    }
}
