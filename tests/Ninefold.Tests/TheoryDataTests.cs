using System.Reflection;
using System.Text;
using Xunit.Sdk;

namespace Ninefold.Tests;

/// <summary>
/// Before any test runs, the test runner turns every theory row into text (each value, each array element on its
/// own) and hashes it into the test's identity, in every test process of the run. A row that carries megabytes
/// costs seconds of that work and gigabytes of memory there: one 3.6 MB sound file made each process take 9 s
/// and 4.9 GB before its first test, and several such processes on one machine were ended by the kernel for
/// memory ("Test host process crashed"). A big input is built inside the test from a small row instead.
/// </summary>
public sealed class TheoryDataTests
{
    /// <summary>The most text one row may become; the largest rows of the suite are a few thousand characters.</summary>
    private const int MostCharacters = 100_000;

    [Fact]
    public void EveryTheoryRowStaysSmallAsTheRunnerWritesIt()
    {
        var faults = new StringBuilder();
        foreach (var type in typeof(TheoryDataTests).Assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                foreach (var data in method.GetCustomAttributes<DataAttribute>())
                {
                    var row = 0;
                    foreach (var values in data.GetData(method))
                    {
                        row++;
                        var length = SerializedLength(values);
                        if (length > MostCharacters)
                        {
                            faults.AppendLine($"{type.FullName}.{method.Name}, row {row}: {length:N0} characters");
                        }
                    }
                }
            }
        }

        Assert.True(faults.Length == 0, $"Theory rows the runner writes out as more than {MostCharacters:N0} characters (build the big input inside the test):\n{faults}");
    }

    // The runner writes only rows it can serialise; a theory with any other row runs as one test, unwritten.
    private static long SerializedLength(object?[] values)
    {
        try
        {
            return SerializationHelper.Serialize(values).Length;
        }
        catch (ArgumentException)
        {
            return 0;
        }
    }
}
