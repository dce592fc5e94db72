namespace Tarnwick.Game;
