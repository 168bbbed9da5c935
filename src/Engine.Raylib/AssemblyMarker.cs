namespace QuizVault.Engine.Raylib; internal static class AssemblyMarker { }
