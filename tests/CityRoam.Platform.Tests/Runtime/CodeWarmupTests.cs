using System.Runtime.CompilerServices;

namespace CityRoam.Platform.Tests.Runtime;

public class CodeWarmupTests
{
    // Fixtures the test itself never calls before the warm-up: their first call is the one the frame would pay for.
    private interface IGate
    {
        int Open(int a);
    }

    private sealed class Straight : IGate
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Open(int a) => Field - a;

        public int Field;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Add(int a) => Field + a * 3;
    }

    private static class Looping
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Sum(int[] values)
        {
            var s = 0;
            foreach (var v in values)
                s += v * v;
            return s;
        }
    }

    private static class Untouched
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Twice(int a) => a * 2 + 1;
    }

    private static long Compiled() => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

    [Fact]
    public void Methods_warmed_up_are_not_compiled_again_by_their_first_caller()
    {
        Assert.True(CodeWarmup.Prepare(typeof(Straight)) >= 3);
        Assert.True(CodeWarmup.Prepare(typeof(Looping)) >= 1);
        var values = new[] { 1, 2, 3 };
        var sum = 0;
        Compiled();

        // Calls written out here, in the test's own (already compiled) body, so only the callee can be compiled.
        var before = Compiled();
        var straight = new Straight { Field = 1 };
        sum += straight.Add(2);
        IGate gate = straight;
        sum += gate.Open(1);
        sum += Looping.Sum(values);
        var warmed = Compiled() - before;
        before = Compiled();
        sum += Untouched.Twice(4);
        var cold = Compiled() - before;

        Assert.Equal(30, sum);
        Assert.Equal(0, warmed);
        // The control: a method left out of the warm-up is compiled by its first call, so the count does see it.
        Assert.Equal(1, cold);
    }

    [Fact]
    public void The_own_assemblies_are_the_program_and_its_libraries_each_after_what_it_uses()
    {
        var own = CodeWarmup.OwnAssemblies(typeof(CodeWarmupTests).Assembly).Select(static a => a.GetName().Name).ToList();

        Assert.DoesNotContain(own, static n => n!.StartsWith("System", StringComparison.Ordinal) || n == "netstandard");
        Assert.Contains("Jitter2", own);
        Assert.True(own.IndexOf("Jitter2") < own.IndexOf("CityRoam.Platform"));
        Assert.True(own.IndexOf("CityRoam.Platform") < own.IndexOf("CityRoam.Packages"));
        Assert.Equal("CityRoam.Platform.Tests", own[^1]);
    }
}
