using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Animation;

/// <summary>
/// The enabled animators and particle bursts, advanced in the order they were enabled. Removing one during a pass
/// leaves a hole that is closed after the pass, and one added during a pass first moves in the next frame.
/// </summary>
internal sealed class FrameAdvanceList
{
    private readonly List<IFrameAdvanced?> _items = [];
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(IFrameAdvanced item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
        }
    }

    public void Remove(IFrameAdvanced item)
    {
        var index = _items.IndexOf(item);
        if (index >= 0)
        {
            _items[index] = null;
            _holes++;
        }
    }

    public void Advance(Engine engine, float deltaTime)
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            if (_items[i] is not { } item)
            {
                continue;
            }

            try
            {
                item.Advance(deltaTime);
            }
            catch (Exception e) when (engine.ExceptionMode == ComponentExceptionMode.Log)
            {
                engine.ReportComponentException((Component)item, "its animation step", e);
            }
        }

        if (_holes > 0)
        {
            _items.RemoveAll(static item => item == null);
            _holes = 0;
        }
    }
}
