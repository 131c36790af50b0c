namespace SongGuess.Engine.Core;

/// <summary>A value others watch: setting a different value raises <see cref="Changed"/> with it.</summary>
public sealed class Observable<T>(T initial)
{
    T value = initial;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<T>? Changed;

    public override string ToString() => value?.ToString() ?? "";
}
