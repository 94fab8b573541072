/*
 * Checks the preference file format with generated stores: what Write produces must read back
 * whole and equal, and damaged bytes must never make Read throw. Whatever Read keeps from a
 * damaged file must itself survive another write and read.
 */
using CsCheck;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Robustness;

public class PreferenceFileProperties
{
    /// <summary>
    /// NaN, the infinities and negative zero get a branch of their own, so they turn up often.
    /// </summary>
    private static readonly Gen<PreferenceValue> value = Gen.OneOf(
        Gen.Int.Select(PreferenceValue.Of),
        Gen.Float.Select(PreferenceValue.Of),
        Gen.OneOf(Gen.Const(float.NaN), Gen.Const(float.PositiveInfinity), Gen.Const(float.NegativeInfinity), Gen.Const(-0f)).Select(PreferenceValue.Of),
        Mutations.Text(0, 30).Select(PreferenceValue.Of));

    private static readonly Gen<Dictionary<string, PreferenceValue>> store =
        Gen.Select(Mutations.Text(0, 12), value).Array[0, 12].Select(pairs =>
        {
            var d = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            // A repeated key overwrites the earlier value, so a store can hold fewer entries than
            // pairs drawn.
            foreach (var (k, v) in pairs) d[k] = v;
            return d;
        });

    private static byte[] Written(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var stream = new MemoryStream();
        PreferenceFile.Write(stream, values);
        return stream.ToArray();
    }

    [Fact]
    public void A_written_file_reads_back_whole_to_the_same_values()
    {
        store.Sample(values =>
        {
            var read = PreferenceFile.Read(Written(values));
            Assert.True(read.IsWhole, string.Join("; ", read.Problems));
            // Both sides are sorted by ordinal key, so the order of entries in the file does not
            // matter.
            Assert.Equal(values.OrderBy(p => p.Key, StringComparer.Ordinal), read.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
        }, iter: 500);
    }

    [Fact]
    public void Damaged_and_random_bytes_never_throw_and_what_they_keep_writes_back_whole()
    {
        var seeds = new List<byte[]>();
        // Empty stores are skipped as seeds; one thread, because the list is not thread-safe.
        store.Sample(v => { if (v.Count > 0) seeds.Add(Written(v)); }, iter: 20, threads: 1);
        Gen.OneOf(Mutations.OfAny(seeds), Mutations.Noise).Sample(bytes =>
        {
            var read = PreferenceFile.Read(bytes);
            Assert.Equal(read.IsWhole, read.ProblemCount == 0);
            // The listed problems are capped, while ProblemCount is what must agree with IsWhole.
            Assert.True(read.Problems.Count <= PreferenceFile.MAX_LISTED_PROBLEMS);
            var again = PreferenceFile.Read(Written(read.Values));
            Assert.True(again.IsWhole);
            Assert.Equal(read.Values.Count, again.Values.Count);
        }, iter: 1500);
    }
}
