namespace Korvo.Desktop.Tests;
