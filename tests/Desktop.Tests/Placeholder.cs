namespace Tiltfall.Desktop.Tests;
