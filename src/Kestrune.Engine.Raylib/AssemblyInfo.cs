namespace Kestrune.Engine.Raylib;
