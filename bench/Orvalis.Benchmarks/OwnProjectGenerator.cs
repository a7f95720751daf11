using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Toolchains.CsProj;
using BenchmarkDotNet.Toolchains.DotNetCli;

namespace Orvalis.Benchmarks;

/// <summary>
/// BenchmarkDotNet's project generator, told which project the benchmarks are built from instead
/// of searching for it under the working folder.
/// </summary>
/// <remarks>Settings left unset are null, as BenchmarkDotNet passes them to its own generator.</remarks>
internal sealed class OwnProjectGenerator(NetCoreAppSettings settings, FileInfo project)
    : CsProjGenerator(settings.TargetFrameworkMoniker, settings.CustomDotNetCliPath!, settings.PackagesPath!, settings.RuntimeFrameworkVersion!, isNetCore: true)
{
    protected override FileInfo GetProjectFilePath(Type benchmarkTarget, ILogger logger) => project;
}
