using System.Collections;
using EL;
using QuorvelGame.Core.Collections;
using QuorvelGame.Core.Functional;
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Collections
{
    /// <summary>A growable array stack without version checks; not synchronised. Enumeration runs from the bottom (oldest) up.</summary>
    public sealed class FastStack<T> : IEnumerable<T> where T : class
    {
        public const int DefaultCapacity = 4;
        public const int ResizingFactor = 2;

        T?[] _buffer;
        int _numberOfItems;

        public FastStack() : this(DefaultCapacity) { }

        public FastStack(int capacity) => _buffer = new T?[Math.Max(1, capacity)];

        public int Count => _numberOfItems;

        /// <summary>The length of the buffer (it doubles when full and never shrinks).</summary>
        public int Capacity => _buffer.Length;

        public void Push(T item)
        {
            if (_numberOfItems == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * ResizingFactor);
            _buffer[_numberOfItems++] = item;
        }

        /// <summary>The top item, or null when empty; its slot is cleared so the stack keeps no reference to it.</summary>
        public T? Pop()
        {
            if (_numberOfItems == 0) return null;
            var item = _buffer[--_numberOfItems];
            _buffer[_numberOfItems] = null;
            return item;
        }

        public bool Contains(T item)
        {
            var eq = EqualityComparer<T>.Default;
            for (int i = 0; i < _numberOfItems; i++)
                if (eq.Equals(_buffer[i], item)) return true;
            return false;
        }

        public void Clear()
        {
            Array.Clear(_buffer, 0, _numberOfItems);
            _numberOfItems = 0;
        }

        public FastStackEnumator GetEnumerator() => new(this);
        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct FastStackEnumator : IEnumerator<T>
        {
            readonly FastStack<T> stack;
            int index;
            T? current;

            internal FastStackEnumator(FastStack<T> stack)
            {
                this.stack = stack;
                index = 0;
                current = null;
            }

            public bool MoveNext()
            {
                if (index < stack._numberOfItems)
                {
                    current = stack._buffer[index++];
                    return true;
                }
                current = null;
                index = stack._numberOfItems + 1;
                return false;
            }

            public readonly T Current => current!;
            readonly object IEnumerator.Current => current!;
            public void Reset() { index = 0; current = null; }
            public readonly void Dispose() { }
        }
    }
}

namespace QuorvelGame.Core.ResourcePools
{
    /// <summary>
    /// The pools of one game: every <see cref="ResourcePool{T}"/> made while the game runs registers here,
    /// so they can all be emptied at once or pooling switched off for the game.
    /// </summary>
    public sealed class ResourcePoolRegistry
    {
        internal readonly List<ResourcePool> PoolsInternal = new();
        static readonly EventHandler sNone = static (_, _) => { };
        EventHandler _ClearingAllEvent = sNone;
        volatile bool _enabled = true;

        public bool Enabled
        {
            get => _enabled;
            set
            {
                if (value == _enabled) return;
                ClearAll();
                _enabled = value;
            }
        }

        public event EventHandler ClearingAll
        {
            add { lock (PoolsInternal) _ClearingAllEvent += value; }
            remove { lock (PoolsInternal) _ClearingAllEvent = (_ClearingAllEvent - value) ?? sNone; }
        }

        public void Register(ResourcePool pool) { lock (PoolsInternal) PoolsInternal.Add(pool); }
        public void UnRegister(ResourcePool pool) { lock (PoolsInternal) PoolsInternal.Remove(pool); }

        /// <summary>Raises <see cref="ClearingAll"/>, then empties every pool in registration order (lock order: list, then pool).</summary>
        public void ClearAll()
        {
            lock (PoolsInternal)
            {
                _ClearingAllEvent(null, EventArgs.Empty);
                For.ForeachCall(PoolsInternal, static p => p.Clear());
            }
        }
    }

    /// <summary>Base of the pools; the class-wide operations act on the running game's registry.</summary>
    public abstract class ResourcePool
    {
        /// <summary>The registry the pool was made in; null for a pool made outside any game.</summary>
        protected readonly ResourcePoolRegistry? mRegistry;

        protected ResourcePool() => mRegistry = Registry;

        static ResourcePoolRegistry? Registry => GameScope.HasCurrent ? GameScope.State<ResourcePoolRegistry>() : null;

        /// <summary>
        /// Whether the running game pools at all. Changing it empties every pool first; while it is false
        /// <c>Obtain</c> always creates and <c>Recycle</c> keeps nothing. It can be switched on again.
        /// </summary>
        public static bool Enabled
        {
            get => Registry?.Enabled ?? true;
            set => GameScope.State<ResourcePoolRegistry>().Enabled = value;
        }

        public static event EventHandler ClearingAll
        {
            add => GameScope.State<ResourcePoolRegistry>().ClearingAll += value;
            remove => Registry?.ClearingAll -= value;
        }

        public static void Register(ResourcePool pool) => Registry?.Register(pool);
        public static void UnRegister(ResourcePool pool) => Registry?.UnRegister(pool);
        public static void ClearAll() => Registry?.ClearAll();

        protected bool PoolingEnabled => mRegistry?.Enabled ?? true;

        public abstract void Clear();
    }

    /// <summary>Keeps given-back objects of one reference type and hands them out again, last in first out.</summary>
    public sealed class ResourcePool<T> : ResourcePool where T : class
    {
        LazyLogger s_mLogger = new("ResourcePool");
        readonly FastStack<T> _stack = new();
        readonly Func<T> _create;
        readonly Action<T>? _initialize;
        readonly Action<T>? _uninitialize;

        public ResourcePool(Func<T> create, Action<T>? initialize = null, Action<T>? uninitialize = null)
        {
            _create = create ?? throw new ArgumentException("a pool needs a creation function", nameof(create));
            _initialize = initialize;
            _uninitialize = uninitialize;
            mRegistry?.Register(this);
        }

        /// <summary>The number of objects waiting to be handed out.</summary>
        public int Count { get { lock (_stack) return _stack.Count; } }

        public T Obtain()
        {
            T? item = null;
            if (PoolingEnabled)
                lock (_stack) item = _stack.Pop();
            item ??= _create();
            _initialize?.Invoke(item);
            return item;
        }

        public void Recycle(T? item)
        {
            if (item == null)
            {
                s_mLogger.Value?.Error("ResourcePool.Recycle(item) should not be called with null.");
                return;
            }
            _uninitialize?.Invoke(item);
            if (!PoolingEnabled) return;
            lock (_stack)
            {
                if (_stack.Contains(item))
                {
                    s_mLogger.Value?.Error("Cannot recycle item. Item is already in the resource pool.");
                    return;
                }
                _stack.Push(item);
            }
        }

        public override void Clear()
        {
            lock (_stack)
                if (_stack.Count > 0) _stack.Clear();
        }

        public override string ToString()
        {
            lock (_stack) return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} cache count : {1}", GetType().Name, _stack.Count);
        }
    }
}
