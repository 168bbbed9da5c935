namespace QuizVault; internal static class AssemblyMarker { }
