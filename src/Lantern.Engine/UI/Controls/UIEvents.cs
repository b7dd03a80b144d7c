using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// A list of callbacks a control calls when something happens (a click, a value change). Listeners
/// run in the order added; one that throws is logged and the others still run. Adding or removing
/// during a call takes effect with the next call. Calling allocates nothing.
/// </summary>
public class UIEvent
{
    Action[] mListeners = Array.Empty<Action>();

    public int ListenerCount => mListeners.Length;

    public void AddListener(Action call)
    {
        if (call is null) throw new ArgumentNullException(nameof(call));
        var a = new Action[mListeners.Length + 1];
        mListeners.CopyTo(a, 0);
        a[^1] = call;
        mListeners = a;
    }

    public void RemoveListener(Action call) => mListeners = UIEventLists.Without(mListeners, call);

    public void RemoveAllListeners() => mListeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = mListeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>A list of callbacks that take the control's new value.</summary>
public class UIEvent<T>
{
    Action<T>[] mListeners = Array.Empty<Action<T>>();

    public int ListenerCount => mListeners.Length;

    public void AddListener(Action<T> call)
    {
        if (call is null) throw new ArgumentNullException(nameof(call));
        var a = new Action<T>[mListeners.Length + 1];
        mListeners.CopyTo(a, 0);
        a[^1] = call;
        mListeners = a;
    }

    public void RemoveListener(Action<T> call) => mListeners = UIEventLists.Without(mListeners, call);

    public void RemoveAllListeners() => mListeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var list = mListeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

internal static class UIEventLists
{
    internal static T[] Without<T>(T[] list, T call) where T : Delegate
    {
        int i = Array.IndexOf(list, call);
        if (i < 0) return list;
        var a = new T[list.Length - 1];
        Array.Copy(list, 0, a, 0, i);
        Array.Copy(list, i + 1, a, i, list.Length - i - 1);
        return a;
    }
}

/// <summary>A button was clicked.</summary>
public sealed class ButtonClickedEvent : UIEvent { }

/// <summary>A toggle switched; the new state.</summary>
public sealed class ToggleEvent : UIEvent<bool> { }

/// <summary>A slider's value changed; the new value.</summary>
public sealed class SliderEvent : UIEvent<float> { }

/// <summary>A scroll view's content moved; the normalised position (0 to 1 per axis; x from the left, y from the bottom).</summary>
public sealed class ScrollRectEvent : UIEvent<Vector2> { }

/// <summary>A text field's text changed or its editing ended; the text.</summary>
public sealed class InputFieldEvent : UIEvent<string> { }

/// <summary>A dropdown's selection changed; the selected index.</summary>
public sealed class DropdownEvent : UIEvent<int> { }
