// Inside Tiltfall.Desktop the name "Engine" means the namespace; the engine class goes by this name instead.
global using GameEngine = Tiltfall.Engine.Engine;
