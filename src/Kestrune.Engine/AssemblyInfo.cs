namespace Kestrune.Engine;
