/*
 * Checks AOTSafe.Foreach, which walks an object known only at run time, casts each element to the
 * type argument and passes it to a callback. Tracked records whether its enumerator was disposed,
 * and Impostor implements an interface that merely shares the name IEnumerable. Objects that
 * cannot be walked are logged or passed over, while exceptions raised during the walk reach the
 * caller.
 */
using System.Collections;
using Client.Library;

namespace Client.Tests.Core
{
    public class AOTSafeTests : WorldTest
    {
        private sealed class Tracked(params object[] items) : IEnumerable
        {
            /// <summary>
            /// Kept on the collection because the test never gets hold of the enumerator that
            /// Foreach creates.
            /// </summary>
            public bool Disposed;
            public IEnumerator GetEnumerator() => new Walker(this, items);

            /// <summary>
            /// The non-generic IEnumerator does not include IDisposable, so the loop has to look
            /// for it on the enumerator itself.
            /// </summary>
            private sealed class Walker(Tracked owner, object[] items) : IEnumerator, IDisposable
            {
                private int _at = -1;
                public object Current => items[_at];
                public bool MoveNext() => ++_at < items.Length;
                public void Reset() => _at = -1;
                public void Dispose() => owner.Disposed = true;
            }
        }

        /// <summary>Claims the enumerable interface by name only.</summary>
        private sealed class Impostor : Fakes.IEnumerable { }

        [Fact]
        public void VisitsEveryElementAndDisposesTheEnumerator()
        {
            var seen = new List<int>();
            AOTSafe.Foreach<int>(new List<int> { 1, 2, 3 }, seen.Add);
            var tracked = new Tracked(4, 5);
            AOTSafe.Foreach<int>(tracked, seen.Add);
            Assert.Equal([1, 2, 3, 4, 5], seen);
            Assert.True(tracked.Disposed);
            Assert.Empty(Logs.Errors);
        }

        [Fact]
        public void AFailureInsideTheLoopStillDisposesAndReachesTheCaller()
        {
            var throwing = new Tracked(1, 2);
            Assert.Throws<InvalidOperationException>(() => AOTSafe.Foreach<int>(throwing, _ => throw new InvalidOperationException()));
            Assert.True(throwing.Disposed);

            // A string cannot be unboxed to int, so the failure comes from the cast and not from
            // the callback.
            var wrongType = new Tracked("text");
            Assert.Throws<InvalidCastException>(() => AOTSafe.Foreach<int>(wrongType, _ => { }));
            Assert.True(wrongType.Disposed);
        }

        [Theory]
        [InlineData("null", null)]
        [InlineData("number", "Object does not implement IEnumerable interface")]
        [InlineData("impostor", "Failed to get 'GetEnumberator()' method info from IEnumerable type")]
        public void UnusableObjectsAreReportedAndSkipped(string kind, string? error)
        {
            // The number fails the interface check, while the impostor passes it by name and fails
            // only when GetEnumerator is looked up.
            object? target = kind switch { "number" => 42, "impostor" => new Impostor(), _ => null };
            var called = false;
            AOTSafe.Foreach<object>(target, _ => called = true);
            Assert.False(called);
            // Null is skipped silently, so its expected log is empty.
            Assert.Equal(error == null ? [] : [error], Logs.Errors);
        }
    }
}

namespace Client.Tests.Core.Fakes
{
    /// <summary>Shares the platform interface's name, not its members.</summary>
    public interface IEnumerable { }
}
