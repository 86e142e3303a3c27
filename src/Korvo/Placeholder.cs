namespace Korvo;
