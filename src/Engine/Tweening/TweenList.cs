namespace PuzzleBattle.Engine.Tweening;

/// <summary>The tweens of one host, stepped in the order they were made.</summary>
internal sealed class TweenList
{
    private readonly List<Tween> _tweens = new();

    public TweenList(Host host)
    {
        Host = host;
    }

    public Host Host { get; }

    public IReadOnlyList<Tween> Active => _tweens.FindAll(t => t.IsActive);

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Step(float scaledDelta, float unscaledDelta)
    {
        // Tweens made by a callback of this step start with the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            try
            {
                tween.Step(scaledDelta, unscaledDelta);
            }
            catch (Exception ex)
            {
                tween.Abort();
                Host.Report(ex);
            }
        }

        _tweens.RemoveAll(t => t.IsKilled);
    }
}
