namespace Tiltfall.Game.Tests;
