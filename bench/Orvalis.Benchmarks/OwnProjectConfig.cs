using System.Reflection;
using System.Runtime.Versioning;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains;
using BenchmarkDotNet.Toolchains.CsProj;
using BenchmarkDotNet.Toolchains.DotNetCli;
using Orvalis.Benchmarks;

[assembly: Config(typeof(OwnProjectConfig))]

namespace Orvalis.Benchmarks;

/// <summary>
/// Every benchmark here that chooses no job of its own runs BenchmarkDotNet's default job on
/// <see cref="Toolchain"/>: the toolchain it picks for this runtime, building each benchmark's own
/// process from this project wherever the run was started. Left to itself it looks for the project
/// under the working folder, and started from outside the repository it finds none, or another
/// checkout's, whose code it would then measure.
/// </summary>
/// <remarks>
/// A default job of the assembly's own, not of the config the switcher is given: the switcher
/// would lay that one over every benchmark's job, taking the in-process ones out of process.
/// </remarks>
public sealed class OwnProjectConfig : ManualConfig
{
    /// <summary>The assembly metadata the project file writes its own path to.</summary>
    public const string PROJECT_FILE_KEY = "ProjectFile";

    public OwnProjectConfig() => AddJob(Job.Default.WithToolchain(Toolchain).WithId("DefaultJob").AsDefault());

    public static IToolchain Toolchain { get; } = Create();

    private static IToolchain Create()
    {
        var framework = new FrameworkName(AppContext.TargetFrameworkName
            ?? throw new InvalidOperationException("The benchmarks' target framework is unknown."));
        var version = $"{framework.Version.Major}.{framework.Version.Minor}";
        var settings = new NetCoreAppSettings("net" + version, runtimeFrameworkVersion: null!, name: ".NET " + version);
        var standard = CsProjCoreToolchain.From(settings);
        var project = typeof(OwnProjectConfig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(attribute => attribute.Key == PROJECT_FILE_KEY)?.Value
            ?? throw new InvalidOperationException($"The benchmarks were built without their {PROJECT_FILE_KEY} metadata.");
        return new Toolchain(standard.Name, new OwnProjectGenerator(settings, new FileInfo(project)), standard.Builder, standard.Executor);
    }
}
