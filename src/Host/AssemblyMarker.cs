namespace QuizVault.Host; internal static class AssemblyMarker { }
