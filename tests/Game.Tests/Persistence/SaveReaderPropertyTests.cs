/*
 * Damages three real saves at random and checks that the reader either returns a result or throws
 * InvalidDataException, within a memory limit and in finite time. Any other exception fails the
 * property.
 */
using Base;
using CsCheck;
using Junction.Session.Saves;

namespace Junction.Game.Tests.Persistence;

/// <summary>The save reader under random damage of real saves.</summary>
public sealed class SaveReaderPropertyTests
{
    private static readonly byte[][] RealSaves = [SaveMutations.MainSave(), SaveMutations.MainSave(0, 0, 0, 0), SaveMutations.MainSave(1, 1, 21, 22)];

    [Fact]
    public async Task RandomDamage_OnlyRaisesTheReadersOneError_WithBoundedMemory_AndEnds()
    {
        var run = Task.Run(() => Gen.Int.Select(Gen.Int[0, RealSaves.Length - 1]).Sample((seed, which) =>
        {
            var bytes = SaveMutations.Mutate(new Random(seed), RealSaves[which]);
            // The counter covers this thread only, which is enough because the decoding runs
            // synchronously on it. The limit is 1 MiB plus 64 bytes per input byte.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                _ = SaveRules.Problem("MainSave", SaveFile.Decode(bytes), null);
            }
            catch (InvalidDataException)
            {
            }
            // A few kilobytes per read in practice; a length field believed would take gigabytes.
            return GC.GetAllocatedBytesForCurrentThread() - before < (1 << 20) + (64L * bytes.Length);
        }, iter: 20_000));

        // A synchronous hang cannot be cancelled, so a delay races the run; awaiting the run
        // afterwards rethrows its failure.
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(5)));
        Assert.True(finished == run, "the reader did not finish: it hangs on some damaged save");
        await run;
    }
}
