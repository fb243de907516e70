// Engine state (time, scenes, singletons) is process-wide, so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Legions.Tests
{
    internal static class TestLanguage
    {
        /// <summary>
        /// The tests read the game's texts as the game first wrote them, in simplified Chinese, whatever the
        /// machine's locale; tests of other languages choose theirs explicitly.
        /// </summary>
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void UseSimplifiedChinese() =>
            Legions.Engine.Platform.Application.SystemLanguage = Legions.Engine.Platform.SystemLanguage.ChineseSimplified;
    }
}
