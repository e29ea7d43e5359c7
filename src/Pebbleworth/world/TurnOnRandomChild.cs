using Pebbleworth.Engine;

/// <summary>Shows one of its object's children, drawn at random, hides the rest, and then removes itself.</summary>
public sealed class TurnOnRandomChild : Component
{
    private bool _done;

    protected override void OnEnable()
    {
        if (_done) return;
        _done = true;
        var count = Transform.ChildCount;
        if (count > 0)
        {
            var chosen = SkyRandom.Range(0, count);
            for (var i = 0; i < count; i++) Transform.GetChild(i).GameObject.SetActive(i == chosen);
        }
        GameObject.Destroy(this);
    }
}
