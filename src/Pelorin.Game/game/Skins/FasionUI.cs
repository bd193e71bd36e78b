using Pelorin.Engine;

namespace Pelorin;

/// <summary>On every person model: the outfit objects, one per outfit in outfit order, children of the model.</summary>
public sealed class FasionUI : Component
{
    public GameObject[] _Gos = [];

    /// <summary>Shows the outfit at <paramref name="index"/> and hides the others; −1 or an index past the list shows none.</summary>
    public void Show(int index)
    {
        for (int i = 0; i < _Gos.Length; i++)
            _Gos[i].SetActive(i == index);
    }
}
