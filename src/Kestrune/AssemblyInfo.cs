namespace Kestrune;
