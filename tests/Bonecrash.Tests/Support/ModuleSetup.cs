using System.Runtime.CompilerServices;
using Bonecrash.Content;

namespace Bonecrash.Tests.Support;

static class ModuleSetup
{
    /// <summary>The per-level tables have the game's size before any test touches them, with or without a session.</summary>
    [ModuleInitializer]
    internal static void SizeLevelTables() => ContentCatalog.SizeTables();
}
