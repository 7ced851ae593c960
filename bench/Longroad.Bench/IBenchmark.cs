namespace Longroad.Bench;

/// <summary>
/// One named benchmark of the bench command. Implementations are found by reflection, so adding a class
/// is all it takes. Each prints its figures through <see cref="BenchOutput.Figure"/>.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line, e.g. "frame-loop".</summary>
    string Name { get; }

    /// <summary>One line for --list.</summary>
    string Description { get; }

    /// <summary>Runs the benchmark; <paramref name="args"/> are the arguments after the name.</summary>
    void Run(BenchOutput output, string[] args);
}

/// <summary>Writes "figure: value unit" lines so runs can be compared by eye or by script.</summary>
public sealed class BenchOutput(TextWriter writer)
{
    public void Figure(string figure, double value, string unit) =>
        writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{figure}: {value:0.####} {unit}"));

    public void Figure(string figure, string value) => writer.WriteLine($"{figure}: {value}");
}
