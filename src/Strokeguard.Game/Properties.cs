using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Strokeguard.Game.Tests")]
[assembly: InternalsVisibleTo("Scenario")]
