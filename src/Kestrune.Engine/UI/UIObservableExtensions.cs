using System.Numerics;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace Kestrune.Engine.UI;

/// <summary>The widgets' events as observables, and subscriptions that end with an object.</summary>
public static class UIObservableExtensions
{
    public static IObservable<Unit> OnClickAsObservable(this Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return Observable.Create<Unit>(observer =>
        {
            Action listener = () => observer.OnNext(Unit.Default);
            button.onClick.AddListener(listener);
            return Disposable.Create(() => button.onClick.RemoveListener(listener));
        });
    }

    /// <summary>Emits the current value on subscribe, then every change.</summary>
    public static IObservable<bool> OnValueChangedAsObservable(this Toggle toggle) =>
        FromEvent(toggle.onValueChanged, () => toggle.isOn);

    /// <summary>Emits the current value on subscribe, then every change.</summary>
    public static IObservable<float> OnValueChangedAsObservable(this Slider slider) =>
        FromEvent(slider.onValueChanged, () => slider.value);

    /// <summary>Emits the current text on subscribe, then every change.</summary>
    public static IObservable<string> OnValueChangedAsObservable(this InputField field) =>
        FromEvent(field.onValueChanged, () => field.text);

    /// <summary>Emits the current choice on subscribe, then every change.</summary>
    public static IObservable<int> OnValueChangedAsObservable(this Dropdown dropdown) =>
        FromEvent(dropdown.onValueChanged, () => dropdown.value);

    public static IObservable<Vector2> OnValueChangedAsObservable(this ScrollRect scroll) =>
        FromEvent(scroll.onValueChanged, null);

    public static IObservable<string> OnEndEditAsObservable(this InputField field) => FromEvent(field.onEndEdit, null);

    static IObservable<T> FromEvent<T>(UIEvent<T> e, Func<T>? current)
    {
        ArgumentNullException.ThrowIfNull(e);
        return Observable.Create<T>(observer =>
        {
            if (current is not null) observer.OnNext(current());
            Action<T> listener = observer.OnNext;
            e.AddListener(listener);
            return Disposable.Create(() => e.RemoveListener(listener));
        });
    }

    /// <summary>Ends the subscription when the component's object is destroyed (at once when it already is).</summary>
    public static T AddTo<T>(this T disposable, Component component) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(component);
        return disposable.AddTo(component.gameObject);
    }

    public static T AddTo<T>(this T disposable, GameObject gameObject) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(disposable);
        if (gameObject is null || !gameObject)
        {
            disposable.Dispose();
            return disposable;
        }
        var holder = gameObject.GetComponent<DisposeOnDestroy>() ?? gameObject.AddComponent<DisposeOnDestroy>();
        holder.Add(disposable);
        return disposable;
    }
}
