/*
 * Plays random arrays of 1 to 40 operations against a real store on disk and against two
 * dictionaries that model it. In Run, "live" follows each change, "saved" is a copy taken at each
 * save or reopening, and a crash sets "live" back to "saved". After each step AssertEqual asks the
 * store for the keys of the whole array, as all three kinds. Each run works in folders of its own,
 * so samples cannot disturb one another.
 */
using CsCheck;
using Engine.Tests.Json;

namespace Engine.Tests.Prefs;

/// <summary>
/// Any sequence of sets, deletes, saves, reopenings and crashes leaves the store equal to a
/// dictionary: the live values after every step, and after a crash exactly what the last save held.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PreferenceStorePropertyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("prefs-model-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string NewDirectory() => Directory.CreateDirectory(Path.Combine(_root, Guid.NewGuid().ToString("N"))).FullName;

    private enum OpKind { SetInt, SetFloat, SetString, Delete, DeleteAll, Save, Reopen, Crash }

    private sealed record Op(OpKind Kind, string Key, int Int, float Float, string Text)
    {
        /// <summary>
        /// Printed for a failing sequence; "R" writes a float so that it reads back as the same
        /// value.
        /// </summary>
        public override string ToString() => Kind switch
        {
            OpKind.SetInt => $"SetInt({Key}, {Int})",
            OpKind.SetFloat => $"SetFloat({Key}, {Float:R})",
            OpKind.SetString => $"SetString({Key}, \"{Text}\")",
            OpKind.Delete => $"Delete({Key})",
            _ => Kind.ToString(),
        };
    }

    // A few keys so that operations meet on the same key; some odd ones for the file's escaping.
    private static readonly Gen<string> Key = Gen.OneOf<string>(Gen.OneOf("a", "b", "currentLevel", "gm\"q\\", "é", ""), JsonGen.Text);

    /// <summary>
    /// Random floats seldom hit the hard cases, so they are mixed in: NaN and the infinities have
    /// no JSON number, and -0 equals 0 under ==.
    /// </summary>
    private static readonly Gen<float> AnyFloat = Gen.OneOf<float>(
        Gen.Float, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, float.MaxValue, 0.5f));

    /// <summary>
    /// The first numbers are weights out of 21, so DeleteAll comes about once in 21 operations and
    /// does not keep the store empty. An operation carries a value of each type, and Run uses the
    /// one its kind needs.
    /// </summary>
    private static readonly Gen<Op> Operation = Gen.Select(
        Gen.Frequency((4, OpKind.SetInt), (3, OpKind.SetFloat), (4, OpKind.SetString), (3, OpKind.Delete),
            (1, OpKind.DeleteAll), (2, OpKind.Save), (2, OpKind.Reopen), (2, OpKind.Crash)),
        Key, Gen.OneOf<int>(Gen.Int, Gen.OneOf(int.MinValue, int.MaxValue, 0)), AnyFloat, JsonGen.Text,
        (kind, key, i, f, text) => new Op(kind, key, i, f, text));

    /// <summary>
    /// One type per kind, all under one key in the model, so setting a key to another kind replaces
    /// its old value.
    /// </summary>
    private abstract record Stored;
    private sealed record StoredInt(int Value) : Stored;
    private sealed record StoredFloat(float Value) : Stored;
    private sealed record StoredString(string Value) : Stored;

    [Fact]
    public void AnySequenceOfOperationsMatchesADictionary()
    {
        Operation.Array[1, 40].Sample(Run, iter: 150, print: ops => string.Join("; ", ops.Select(o => o.ToString())));
    }

    private void Run(Op[] ops)
    {
        var directory = NewDirectory();
        var store = PreferenceStore.Open(directory);
        var live = new Dictionary<string, Stored>(StringComparer.Ordinal);
        var saved = new Dictionary<string, Stored>(StringComparer.Ordinal);
        try
        {
            foreach (var op in ops)
            {
                switch (op.Kind)
                {
                    case OpKind.SetInt:
                        store.SetInt(op.Key, op.Int);
                        live[op.Key] = new StoredInt(op.Int);
                        break;
                    case OpKind.SetFloat:
                        store.SetFloat(op.Key, op.Float);
                        live[op.Key] = new StoredFloat(op.Float);
                        break;
                    case OpKind.SetString:
                        store.SetString(op.Key, op.Text);
                        live[op.Key] = new StoredString(op.Text);
                        break;
                    case OpKind.Delete:
                        store.DeleteKey(op.Key);
                        live.Remove(op.Key);
                        break;
                    case OpKind.DeleteAll:
                        store.DeleteAll();
                        live.Clear();
                        break;
                    case OpKind.Save:
                        // What the end of a frame does after Save().
                        store.Save();
                        // Must succeed even when nothing has changed, since a sequence may begin
                        // with Save.
                        Assert.True(store.Flush());
                        // A copy, as later steps go on changing "live" in place.
                        saved = new(live, StringComparer.Ordinal);
                        break;
                    case OpKind.Reopen:
                        // Dispose writes what is unsaved, so a reopening counts as a save. It has
                        // to come before Open, because a second store on a folder still in use
                        // cannot save.
                        store.Dispose();
                        store = PreferenceStore.Open(directory);
                        saved = new(live, StringComparer.Ordinal);
                        break;
                    case OpKind.Crash:
                        // The process dies: the next run finds only what is on the disk now.
                        var survivor = NewDirectory();
                        var file = Path.Combine(directory, PreferenceStore.FileName);
                        // The copy is taken before Dispose, which would write the unsaved values
                        // too. After SetInt(a, 1), Save, SetInt(a, 2) and Crash, the survivor
                        // holds 1. Before the first save there may be no file, and the next store
                        // then starts empty.
                        if (File.Exists(file)) File.Copy(file, Path.Combine(survivor, PreferenceStore.FileName));
                        store.Dispose();
                        directory = survivor;
                        store = PreferenceStore.Open(directory);
                        live = new(saved, StringComparer.Ordinal);
                        break;
                }
                Assert.True(store.CanSave, store.SaveProblem);
                // Keys of later operations are included, so a key not yet set is checked to be
                // absent.
                AssertEqual(live, store, ops.Select(o => o.Key));
            }
        }
        finally
        {
            store.Dispose();
        }
    }

    private static void AssertEqual(Dictionary<string, Stored> model, PreferenceStore store, IEnumerable<string> keys)
    {
        // Defaults that stand out from stored values: getting one back means the key is absent or
        // holds another kind.
        const int NoInt = 123_456_789;
        const string NoString = "\u0001absent";
        foreach (var key in keys.Concat(model.Keys).Distinct())
        {
            // Leaves null for an absent key, so each type test below fails and the defaults are
            // expected.
            model.TryGetValue(key, out var expected);
            Assert.Equal(expected is not null, store.HasKey(key));
            Assert.Equal(expected is StoredInt i ? i.Value : NoInt, store.GetInt(key, NoInt));
            Assert.Equal(expected is StoredString s ? s.Value : NoString, store.GetString(key, NoString));
            var f = store.GetFloat(key, float.NegativeZero);
            // Any NaN will do for a NaN; other floats are compared by their bits, which tells -0
            // from 0.
            if (expected is StoredFloat { Value: var e })
                Assert.True(float.IsNaN(e) ? float.IsNaN(f) : BitConverter.SingleToInt32Bits(e) == BitConverter.SingleToInt32Bits(f), $"{key}: {e:R} read as {f:R}");
            else
                Assert.Equal(BitConverter.SingleToInt32Bits(float.NegativeZero), BitConverter.SingleToInt32Bits(f));
        }
    }
}
