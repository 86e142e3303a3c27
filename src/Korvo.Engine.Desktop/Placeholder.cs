namespace Korvo.Engine.Desktop;
