namespace Pelorin;

/// <summary>Wraps a list for the engine's JSON serialiser: {"target":[...]}.</summary>
[Serializable]
public class Serialization<T>
{
    public List<T> target;

    public Serialization() => target = new List<T>();

    public Serialization(List<T> list) => target = list;

    public List<T> ToList() => target;
}
