/*
 * Holds plays in a ring of fixed size, allocated once. Add fills free slots first, then overwrites
 * the oldest record and moves the start on. The indexer maps an age (0 is the oldest) to a slot,
 * and counting, searching and enumeration read through it.
 */
using System.Collections;

namespace Kraw.Engine.Audio;

/// <summary>One play: the main clip of a source or a one-shot on it.</summary>
public readonly record struct PlayRecord(double GameTime, string SourceName, string ClipName, bool OneShot, float Volume);

/// <summary>The most recent plays, oldest first; the oldest give way once it is full.</summary>
public sealed class PlayLog : IReadOnlyList<PlayRecord>
{
    private readonly PlayRecord[] _ring;
    /// <summary>
    /// _start is the oldest record's slot and stays 0 until a full ring is overwritten.
    /// </summary>
    private int _start, _count;

    public PlayLog(int capacity = 4096)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _ring = new PlayRecord[capacity];
    }

    public int Count => _count;
    public int Capacity => _ring.Length;

    public PlayRecord this[int index]
    {
        get
        {
            // The cast makes a negative index huge, so one comparison rejects both ends.
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % _ring.Length];
        }
    }

    internal void Add(in PlayRecord record)
    {
        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = record;
            _count++;
        }
        else
        {
            // With capacity 3, the fourth record lands in slot 0 and _start becomes 1; index 2
            // then wraps to slot 0.
            _ring[_start] = record;
            _start = (_start + 1) % _ring.Length;
        }
    }

    /// <summary>
    /// Old records stay in the array until overwritten, but _count hides them.
    /// </summary>
    public void Clear() { _start = 0; _count = 0; }

    /// <summary>How many times a clip of that name was played, on any source.</summary>
    public int CountOf(string clipName)
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (this[i].ClipName == clipName) n++;
        return n;
    }

    public bool Contains(string clipName) => CountOf(clipName) > 0;

    /// <summary>
    /// Returning the struct itself lets foreach on a PlayLog run without boxing.
    /// </summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<PlayRecord> IEnumerable<PlayRecord>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(PlayLog log) : IEnumerator<PlayRecord>
    {
        private int _index = -1;
        public readonly PlayRecord Current => log[_index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < log._count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
