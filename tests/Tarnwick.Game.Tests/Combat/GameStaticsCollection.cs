using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>Tests that touch program-wide values (GameManager, static switches) run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;
