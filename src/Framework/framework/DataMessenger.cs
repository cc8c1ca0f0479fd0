using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>
/// One-shot hand-over of one object between scenes: a holder that survives scene changes until the first
/// reader of a matching type takes it (the holder goes at the end of that frame).
/// </summary>
public sealed class DataMessenger : Component
{
    private object? param;

    /// <summary>Reading takes the value: the holder is destroyed at the end of the frame.</summary>
    public object? Message
    {
        get
        {
            SceneObject.Destroy();
            return param;
        }

        set => param = value;
    }

    /// <summary>The value held, without taking it.</summary>
    public object? Peek() => param;

    /// <summary>Makes a holder of <paramref name="data"/> that survives scene changes.</summary>
    public static DataMessenger CreateInstance(object? data)
    {
        var holder = new SceneObject("Messenger").AddComponent<DataMessenger>();
        holder.param = data;
        return holder;
    }

    /// <summary>
    /// Takes the value of the first holder, in creation order, whose value is a <typeparamref name="T"/>;
    /// T's default when there is none. A holder of nothing never matches.
    /// </summary>
    public static T? GetMessage<T>()
    {
        foreach (var obj in SceneObject.FindAllWithTag(TagName.Messenger))
        {
            var holder = obj.GetComponent<DataMessenger>();
            if (holder is { param: T })
            {
                return (T)holder.Message!;
            }
        }

        return default;
    }

    /// <summary>Empties every holder whose value is a <typeparamref name="T"/> at once (they go at the end of the
    /// frame), so an earlier hand-over left behind can never reach a later reader.</summary>
    public static void DropAll<T>()
    {
        foreach (var obj in SceneObject.FindAllWithTag(TagName.Messenger))
        {
            if (obj.GetComponent<DataMessenger>() is { param: T } holder)
            {
                holder.param = null;
                obj.Destroy();
            }
        }
    }

    protected override void OnCreate()
    {
        Tag = TagName.Messenger;
        SceneObject.MarkPersistent();
    }
}
