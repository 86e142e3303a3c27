namespace Korvo.Engine;
